using Coil.Engine.Core;

namespace Coil.Game.Services;

/// <summary>
/// Paces full-screen adverts. Until the desktop advert service exists, an attempt shows nothing.
/// </summary>
public sealed class AdManager : Behaviour
{
    private static AdManager? _instance;

    public string gameId = "";
    public bool testMode;
    public string interstitialPlacementId = "";
    public float adShowDelay = 180f;
    public float lastAdShowTime;

    public static AdManager? Instance => _instance.IfAlive();

    protected override void Start()
    {
        if (Instance == null) _instance = this;
        else Destroy(SceneObject);
    }

    public void TryShowInterstitialAd() { }
}
