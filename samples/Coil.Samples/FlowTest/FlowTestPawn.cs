using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Physics;
using Coil.Game.Camera;
using Coil.Game.Common;
using Coil.Game.Flow;
using Coil.Game.UI;

namespace Coil.Samples.FlowTest;

/// <summary>
/// A stand-in player for the flow test scene, until the snakes exist: rolls where the stick points
/// as seen through the camera, scores a point for every pickup it touches, and loses when it leaves
/// the arena. It lets the whole game flow be played through in a window.
/// </summary>
public sealed class FlowTestPawn : Behaviour, ITriggerListener
{
    public VirtualStick? stick;
    public CameraEntity? cameraEntity;
    public float speed = 6;
    public float arenaRadius = 12;

    private Vector3 _home;

    protected override void Start()
    {
        _home = Node.Position;
        if (GameManager.Instance is { } gm) gm.OnStart += OnGameStart;
    }

    private void OnGameStart()
    {
        Node.Position = _home;
        if (cameraEntity != null) cameraEntity.lookObject = Node;
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (gm is not { GameState: GameStateType.Started } || stick is not { IsPressed: true }) return;

        // Screen right is the camera's right: turn the stick's angle back by the camera's yaw.
        var yaw = cameraEntity?.Node.EulerAngles.Y ?? 0;
        var heading = MathEx.Heading(stick.Angle - yaw);
        Node.Position += heading * (speed * stick.Value * Time.DeltaTime);

        var flat = new Vector2(Node.Position.X, Node.Position.Z);
        if (flat.Length() > arenaRadius) gm.EndGame(GameEndReason.Lose);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Food")) return;
        if (GameManager.Instance is { GameState: GameStateType.Started } gm) gm.Score++;
        var spot = Random.InsideUnitCircle * (arenaRadius - 1.5f);
        other.Node.Position = new Vector3(spot.X, other.Node.Position.Y, spot.Y);
    }
}
