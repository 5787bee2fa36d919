using Coil.Engine.Core;

namespace Coil.Game.Snakes;

// Placeholder until the snakes branch lands its food pickup; a merge takes theirs.
public sealed class FoodEntity : Behaviour;
