using System.Reflection;
using NetArchTest.Rules;

namespace Coil.Game.Tests;

/// <summary>
/// The layers hold by test, not by habit: only the engine names the drawing and physics libraries,
/// the engine never knows the game, and the engine's core stands on none of its other layers
/// (physics callbacks and the platform reach it through what the core itself owns).
/// </summary>
public class ArchitectureTests
{
    private static readonly string[] Libraries = ["Raylib_cs", "Jitter2"];

    private static readonly Assembly Engine = typeof(Coil.Engine.Core.Component).Assembly;
    private static readonly Assembly Game = typeof(Coil.Game.Common.MathEx).Assembly;
    private static readonly Assembly Samples = typeof(Coil.Samples.SampleLibrary).Assembly;

    public static TheoryData<string> GameSideAssemblies => new() { "Coil.Game", "Coil.Samples" };

    private static Assembly Named(string name) => name switch
    {
        "Coil.Game" => Game,
        "Coil.Samples" => Samples,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    private static string Offenders(TestResult result) =>
        string.Join(", ", result.FailingTypeNames ?? []);

    [Theory]
    [MemberData(nameof(GameSideAssemblies))]
    public void Code_above_the_engine_names_no_drawing_or_physics_library(string assembly)
    {
        var asm = Named(assembly);
        // Not only the two the engine uses: any library but the runtime's and Coil's own is a new
        // dependency of the game, and the one to ask about first is whether it draws or collides.
        var foreign = asm.GetReferencedAssemblies().Select(a => a.Name!)
            .Where(n => !(n.StartsWith("Coil.", StringComparison.Ordinal) || n.StartsWith("System", StringComparison.Ordinal)
                          || n.StartsWith("Microsoft.", StringComparison.Ordinal) || n is "netstandard" or "mscorlib"))
            .ToList();
        Assert.True(foreign.Count == 0, $"{assembly} links {string.Join(", ", foreign)}: only the engine may use outside libraries");

        var result = Types.InAssembly(asm).ShouldNot().HaveDependencyOnAny(Libraries).GetResult();
        Assert.True(result.IsSuccessful, $"{assembly} uses {string.Join(" or ", Libraries)} in: {Offenders(result)}");
    }

    [Fact]
    public void The_engine_does_not_know_the_game()
    {
        var result = Types.InAssembly(Engine).ShouldNot().HaveDependencyOnAny("Coil.Game", "Coil.Samples").GetResult();
        Assert.True(result.IsSuccessful, $"engine types that use the game: {Offenders(result)}");
    }

    [Fact]
    public void The_engine_core_stands_on_no_rendering_physics_or_platform_type()
    {
        var result = Types.InAssembly(Engine)
            .That().ResideInNamespace("Coil.Engine.Core")
            .ShouldNot().HaveDependencyOnAny("Coil.Engine.Rendering", "Coil.Engine.Physics", "Coil.Engine.Platform", "Raylib_cs", "Jitter2")
            .GetResult();
        Assert.True(result.IsSuccessful, $"core types that use another layer: {Offenders(result)}");
    }
}
