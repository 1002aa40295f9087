using Capsid.Engine;

namespace Capsid.Game.Tests.Replays;

/// <summary>A player's hand on the development damage key: taps it twice a second once the game has run five
/// seconds, so a recorded game comes to a real game over through its input alone.</summary>
internal sealed class DamageTapper : IEngineSystem
{
    private int frames;
    public bool on = true;

    public void BeforeFrame()
    {
        frames++;
        Engine.Input.SetKey(Key.P, on && frames > 300 && frames % 30 == 0);
    }

    public void Reset() => frames = 0;
}
