using Capsid.Game.Combat;

namespace Capsid.Game.Templates;

/// <summary>The ally an enemy kind turns into: the same bacterium in the player's colours, shooting up the field
/// from <see cref="Row"/>. It follows the player's steering sideways only, so it keeps its row; a follower moves
/// only while the player itself moves (it waits while the player is held against an edge).</summary>
public sealed record AllyKind(EnemyKind Enemy, AllyRow Row)
{
    public string Tag => Enemy.Tag + AllyTemplates.TagSuffix;
    public bool FollowsPlayer { get; init; }
    /// <summary>Sideways speed as a share of the player's.</summary>
    public float SideSpeed { get; init; } = 0.8f;
    /// <summary>Lifetime score: points per second alive and the cap.</summary>
    public float ScorePerSecond { get; init; } = 1;
    public int ScoreCap { get; init; } = 20;
}
