namespace Capsid.Game.Session;

/// <summary>A recorded game being played back in place of a live one: nothing of it counts again, and its practice
/// best is the recorded one (0 for a normal game).</summary>
public interface IPlayback
{
    int PracticeBest { get; }
}
