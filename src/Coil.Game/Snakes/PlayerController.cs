using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.Physics;
using Coil.Game.Camera;
using Coil.Game.Common;
using Coil.Game.Flow;
using Coil.Game.Level;
using Coil.Game.Services;
using Coil.Game.UI;

namespace Coil.Game.Snakes;

/// <summary>
/// The player's snake: the stick, turned by the camera's yaw, steers the body; the mode's speed
/// paces it; in the hunger mode a meter drains faster the longer the snake is. Eating refills the
/// meter, scores and grows the snake; any solid contact, or an empty meter, ends the game.
/// </summary>
public sealed class PlayerController : Behaviour, ICollisionListener
{
    public const string PlayerSkinKey = "PlayerSkin";

    public float baseBodyMoveTime = 0.25f;
    public float transitionTime = 1f;
    public VirtualStick? moveStick;
    public Template? startsPrefab;
    public AudioClip[] eatSounds = [];
    public float hungerSpeed = 0.1f;
    public float hungerSpeedLengthFactor = 0.02f;

    /// <summary>
    /// When set, every game starts along <see cref="startStickAngle"/> instead of the heading the last
    /// one ended with, so a game after "Play again" does not start toward whatever ended the last.
    /// </summary>
    public bool restartHeading;

    /// <summary>The stick angle a game starts with when <see cref="restartHeading"/> is set: 90 is up the screen.</summary>
    public float startStickAngle = 90f;

    private CameraEntity? cameraEntity;
    private SnakeEntity? snakeEntity;
    private float currMoveAngle;
    private float moveAngleVelocity;
    private float playerSpeedMultiplier = 1f;
    private float satiety = 1f;

    /// <summary>The player's chosen skin, kept in the settings store under "PlayerSkin".</summary>
    public static int SkinIndex
    {
        get => Runtime.Current.Settings.GetInt(PlayerSkinKey, 0);
        set => Runtime.Current.Settings.SetInt(PlayerSkinKey, value);
    }

    /// <summary>
    /// The skin the player's snake wears out of a list of <paramref name="count"/>: the chosen one. The
    /// skins menu stores only indices of its list, but the list may have shrunk since, or the file been
    /// edited: a skin that is not there is the first one, as on a first launch.
    /// </summary>
    public static int WornSkin(int count)
    {
        var chosen = SkinIndex;
        return chosen >= 0 && chosen < count ? chosen : 0;
    }

    /// <summary>The hunger meter: 1 is full; the snake starves when it drops below 0.</summary>
    public float Satiety => satiety;

    /// <summary>The smoothed stick angle, in degrees.</summary>
    public float CurrMoveAngle => currMoveAngle;

    public float PlayerSpeedMultiplier => playerSpeedMultiplier;

    public CameraEntity? CameraEntity => cameraEntity;

    public SnakeEntity? SnakeEntity => snakeEntity;

    protected override void Start()
    {
        if (LevelManager.Instance?.EtcParent is { } etc) Node.SetParent(etc, keepWorld: true);
        cameraEntity = GetComponentInChildren<CameraEntity>();
        snakeEntity = GetComponent<SnakeEntity>() ?? throw new InvalidOperationException($"{this} needs a {nameof(Snakes.SnakeEntity)} on its object.");
        snakeEntity.snakeSkinIndex = WornSkin(snakeEntity.snakeSkinsList?.skins.Length ?? 0);
        var gm = GameManager.Instance ?? throw new InvalidOperationException($"{this} needs a {nameof(GameManager)} in the scene.");
        playerSpeedMultiplier = gm.CurrentGameSettings.playerSpeed;
        gm.OnStart += OnGameStart;
        // Made now, so that the frame the snake dies in builds no copy of them.
        if (startsPrefab != null) Scene.PoolOf(startsPrefab).Prewarm(1, LevelManager.ParticlesIn(Scene));
    }

    private void OnGameStart()
    {
        if (snakeEntity == null) return;
        if (restartHeading)
        {
            currMoveAngle = startStickAngle;
            moveAngleVelocity = 0;
            moveStick?.RestAt(startStickAngle);
        }
        UpdateMoveDirection();
        snakeEntity.bodyMoveTime = baseBodyMoveTime / playerSpeedMultiplier;
        snakeEntity.Enabled = true;
        snakeEntity.CreateBodyObjects();
        if (cameraEntity != null) cameraEntity.lookObject = snakeEntity.HeadObject;
        satiety = 1;
        GameUIManager.Instance?.playerSatiety?.Reset();
    }

    protected override void Update()
    {
        if (snakeEntity == null) return;
        if (GameManager.Instance is not { IsStarted: true })
        {
            snakeEntity.Enabled = false;
            return;
        }
        var dt = Time.DeltaTime;
        if (GameManager.CurrentGameMode == GameMode.Modified)
        {
            satiety -= dt * (hungerSpeed + hungerSpeedLengthFactor * snakeEntity.Length);
            if (GameUIManager.Instance?.playerSatiety is { } meter) meter.Value = satiety;
            if (satiety < 0)
            {
                NoteDeath(new DeathCause(DeathCauseKind.Starved));
                Kill();
            }
        }
        var stickAngle = moveStick != null ? moveStick.Angle : 0f;
        currMoveAngle = MathEx.SmoothAngle(currMoveAngle, stickAngle, ref moveAngleVelocity,
            transitionTime / playerSpeedMultiplier, dt, 180f * playerSpeedMultiplier);
        UpdateMoveDirection();
    }

    /// <summary>Heads the body where the stick points as seen through the camera: the stick's angle turned by the camera's yaw.</summary>
    public void UpdateMoveDirection()
    {
        if (snakeEntity == null) return;
        var yaw = cameraEntity != null ? cameraEntity.Node.EulerAngles.Y : 0f;
        snakeEntity.Steer(currMoveAngle + yaw + 90f);
    }

    public void OnCollisionEnter(in Collision collision)
    {
        cameraEntity?.ShakeFor(1, 80, 0.2f, false);
        NoteDeath(CauseOf(collision.SceneObject));
        Kill();
    }

    /// <summary>What the snake died of when its head touched <paramref name="hit"/>: the ring wall, a rival, or a prop by its template's name.</summary>
    public DeathCause CauseOf(SceneObject hit)
    {
        for (var node = hit.Node; node != null; node = node.Parent)
        {
            var obj = node.SceneObject;
            if (obj.GetComponent<BarrierEntity>() != null) return new DeathCause(DeathCauseKind.Wall);
            if (obj.GetComponent<SnakeEntity>() is { } snake && snake != snakeEntity) return new DeathCause(DeathCauseKind.Rival);
            if (obj.Tag == PropTag) return new DeathCause(DeathCauseKind.Prop, obj.Name);
        }
        // Something solid that the level did not place: counted with the props, under its own name.
        return new DeathCause(DeathCauseKind.Prop, hit.Name);
    }

    private const string PropTag = "Prop";

    // The first thing that ended the game is what killed the snake; what touches the dead body after does not.
    private static void NoteDeath(DeathCause cause)
    {
        if (GameManager.Instance is { IsStarted: true } gm) gm.LastDeathCause = cause;
    }

    /// <summary>The snake dies: stars over the head, the game lost, a buzz and perhaps an advert.</summary>
    public void Kill()
    {
        if (startsPrefab != null) Reuse(startsPrefab, snakeEntity?.HeadObject);
        GameManager.Instance?.EndGame(GameEndReason.Lose);
        VibrationManager.Vibrate(150);
        AdManager.Instance?.TryShowInterstitialAd();
    }

    public void OnEat()
    {
        satiety = 1;
        if (GameManager.Instance is { } gm) gm.Score = gm.Score + 1;
        snakeEntity?.AddBodyPart();
        if (eatSounds.Length > 0 && AudioManager.Instance is { } audio)
            audio.PlaySoundOnce(eatSounds[Random.Range(0, eatSounds.Length)]);
    }
}
