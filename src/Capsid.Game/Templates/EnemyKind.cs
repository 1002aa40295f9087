using Capsid.Engine;
using Capsid.Game.Art;

namespace Capsid.Game.Templates;

/// <summary>Everything that makes one enemy kind: its pool tag and look, hit points, score, guns (laid out facing
/// local +y; the enemy turns them down the field), shield plates, drop table and movement.</summary>
public sealed record EnemyKind(string Tag, BacteriumBody Body, BacteriumTrait Trait = BacteriumTrait.None)
{
    public int Hp { get; init; } = 1;
    /// <summary>Points for a kill, given through the enemy's on-death score adder.</summary>
    public int Score { get; init; } = 10;
    public GunSpec[] Guns { get; init; } = [];
    public int ShieldParts { get; init; }
    public float ShieldRadius { get; init; } = 0.75f;
    public float ShieldArc { get; init; } = 120;
    /// <summary>Pool tags of collectibles with their chances in percent.</summary>
    public (string name, int chance)[] Drops { get; init; } = [];
    /// <summary>Adds the movement controller to the enemy's root; none leaves it where it is put.</summary>
    public Action<GameObject>? Movement { get; init; }
    /// <summary>Adds what else the kind does to the enemy's root, after its movement (the boss's stages).</summary>
    public Action<GameObject>? Behaviour { get; init; }
    public float ColliderRadius { get; init; } = 0.4f;
    public float Scale { get; init; } = 1;
}
