using Coil.Engine.Core;

namespace Coil.Game.Camera;

/// <summary>Circles the follow camera around its target by turning its look direction about the vertical.</summary>
public sealed class CameraRotator : Behaviour
{
    /// <summary>Radians per second of scaled time; positive turns from +x toward +z.</summary>
    public float anglularSpeed;

    private float angle;
    private CameraEntity? cameraEntity;

    public float Angle => angle;

    protected override void Start()
    {
        cameraEntity = GetComponent<CameraEntity>();
    }

    protected override void Update()
    {
        if (cameraEntity == null) return;
        angle += anglularSpeed * Time.DeltaTime;
        var d = cameraEntity.lookDirection;
        var r = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        cameraEntity.lookDirection = new System.Numerics.Vector3(r * MathF.Cos(angle), d.Y, r * MathF.Sin(angle));
    }
}
