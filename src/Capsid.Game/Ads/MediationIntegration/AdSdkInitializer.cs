using Capsid.Engine;

namespace Capsid.Game.Ads.MediationIntegration;

/// <summary>Initialises the advertising network once per run; every scene may hold one.</summary>
public class AdSdkInitializer : Component
{
    public static bool initialized;

    protected override void Start()
    {
        if (initialized) return;
        // The player has not been asked, so no consent.
        AdNetwork.Sdk.SetConsent(false);
        AdNetwork.Sdk.Init();
        Log.Info("Ad SDK initialized");
        initialized = true;
    }
}
