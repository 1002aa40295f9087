namespace Capsid.Game.Session;

/// <summary>An enemy shot as the score sees it: a live one passing close to the phage is a graze, counted once.</summary>
public interface IGrazable
{
    bool IsAlive { get; }
    bool Grazed { get; set; }
}
