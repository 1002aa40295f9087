using Capsid.Engine;
using Capsid.Game.Ads;
using Capsid.Game.Ads.MediationIntegration;
using Capsid.Game.Input;

namespace Capsid.Game.Tests.Ads;

/// <summary>Ads keep run-wide state (the initialised flag, the network): each test starts with none of it.</summary>
public abstract class AdsTest : GameTest
{
    /// <summary>An input method that counts how often its reading state was reset.</summary>
    protected sealed class CountingInput : InputMethod
    {
        public int resets;
        public override void ResetRead() => resets++;
    }

    protected AdsTest()
    {
        AdSdkInitializer.initialized = false;
        InterstitialWithCounter.Instance = null;
        AdNetwork.Sdk = new LocalAdNetwork();
    }

    public override void Dispose()
    {
        base.Dispose();
        AdSdkInitializer.initialized = false;
        InterstitialWithCounter.Instance = null;
        AdNetwork.Sdk = new LocalAdNetwork();
    }

    protected static CountingInput BuildInputHub()
    {
        var input = new GameObject("Input").AddComponent<CountingInput>();
        new GameObject("Input Hub").With<InputHub>(h => h.desktopInput = input);
        return input;
    }

    protected IEnumerable<string> Lines() => Logged.Select(l => l.text);
}
