namespace Capsid.Game.Ads.MediationIntegration;

/// <summary>The kinds of event the advertising network reports.</summary>
public enum AdEventKind { Error, Opened, Closed, Rewarded }

/// <summary>What the network says about an event: a code (0 when all went well) and a message.</summary>
public sealed class AdError(int code, string message)
{
    public static readonly AdError None = new(0, "");

    public int Code { get; } = code;
    public string Message { get; } = message;

    public override string ToString() => Code == 0 && Message.Length == 0 ? "no error" : "error " + Code + ": " + Message;
}

/// <summary>The advertising network as the adapters use it. The network decides how ads load and look.</summary>
public interface IAdNetwork
{
    void SetConsent(bool consent);
    /// <summary>Starts loading ads in the background; the network reads its own settings.</summary>
    void Init();
    bool IsInterstitialReady();
    /// <summary>Shows the loaded full-screen ad and returns at once.</summary>
    void ShowInterstitial();
    bool IsBannerReady();
    /// <summary>Shows the loaded banner at <paramref name="alignment"/> (<see cref="BannerAlignment"/> flags); it
    /// stays until dismissed.</summary>
    void DisplayBanner(int alignment);
    /// <summary>Hides the banner; nothing happens when none is shown.</summary>
    void DismissBanner();
    /// <summary>Replaces the previous interstitial event handler.</summary>
    void SetInterstitialCallback(Action<AdEventKind, AdError> handler);
    /// <summary>Replaces the previous banner event handler.</summary>
    void SetBannerCallback(Action<AdEventKind, AdError> handler);
}

/// <summary>Where a banner goes; flags are combined.</summary>
public static class BannerAlignment
{
    public const int Left = 1;
    public const int HorizontalCenter = 2;
    public const int Right = 4;
    public const int Top = 8;
    public const int Bottom = 16;
}

/// <summary>The network the adapters talk to: the local house-ad network unless a test puts another here.</summary>
public static class AdNetwork
{
    private static IAdNetwork? sdk;

    public static IAdNetwork Sdk
    {
        get => sdk ??= new LocalAdNetwork();
        set => sdk = value;
    }

    /// <summary>Game-view pixels covered from the top by the house banner (0 when none shows there): window aids
    /// such as the frame-time overlay sit below it.</summary>
    public static float BannerTopCover => sdk is LocalAdNetwork local && local.Views != null ? local.Views.TopCover : 0;

    /// <summary>Forgets everything a run of the game keeps about ads: the network and its start-up. A new run (a test) starts from a network that has not been initialised.</summary>
    internal static void ResetRun()
    {
        sdk = null;
        AdSdkInitializer.initialized = false;
    }
}
