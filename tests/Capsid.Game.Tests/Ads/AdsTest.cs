using Capsid.Engine;
using Capsid.Game.Ads;
using Capsid.Game.Ads.MediationIntegration;
using Capsid.Game.Input;

namespace Capsid.Game.Tests.Ads;

/// <summary>Tests of the ad adapters and pacing; the base starts each with a network not yet initialised.</summary>
public abstract class AdsTest : GameTest
{
    /// <summary>An input method that counts how often its reading state was reset.</summary>
    protected sealed class CountingInput : InputMethod
    {
        public int resets;
        public override void ResetRead() => resets++;
    }

    protected static CountingInput BuildInputHub()
    {
        var input = new GameObject("Input").AddComponent<CountingInput>();
        new GameObject("Input Hub").With<InputHub>(h => h.desktopInput = input);
        return input;
    }

    protected IEnumerable<string> Lines() => Logged.Select(l => l.text);
}
