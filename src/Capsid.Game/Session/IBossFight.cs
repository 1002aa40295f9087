namespace Capsid.Game.Session;

/// <summary>The boss fight as the game's progress reads it: whether it began, and how many bosses of how many fell.</summary>
public interface IBossFight
{
    bool BossPhase { get; }
    int BossQuantity { get; }
    int KilledQuantity { get; }
}
