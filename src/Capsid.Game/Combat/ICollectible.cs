namespace Capsid.Game.Combat;

/// <summary>A pick-up the player takes by touching it. True when this call collected it.</summary>
public interface ICollectible
{
    bool Collect();
}
