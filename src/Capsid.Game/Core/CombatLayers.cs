using Capsid.Engine;

namespace Capsid.Game.Core;

/// <summary>The physics layers of the fight and which of them meet. Everything else on these layers is ignored,
/// so bullets never touch their own side and borders only see what they are meant to remove.</summary>
public static class CombatLayers
{
    public const int Player = 8;
    public const int PlayerBullet = 9;
    public const int Enemy = 10;
    public const int EnemyBullet = 11;
    public const int Ally = 12;
    public const int Collectible = 13;
    /// <summary>Around the field: removes bullets and pick-ups that leave it.</summary>
    public const int BulletBorder = 14;
    /// <summary>Below the field: takes enemies that leave it back to their pools without a death.</summary>
    public const int EnemyBorder = 15;

    private static readonly (int layer, string name)[] Names =
    [
        (Player, "Player"), (PlayerBullet, "PlayerBullet"), (Enemy, "Enemy"), (EnemyBullet, "EnemyBullet"),
        (Ally, "Ally"), (Collectible, "Collectible"), (BulletBorder, "BulletBorder"), (EnemyBorder, "EnemyBorder"),
    ];

    private static readonly (int a, int b)[] Meetings =
    [
        (PlayerBullet, Enemy),
        (EnemyBullet, Player), (EnemyBullet, Ally),
        (Player, Collectible),
        (BulletBorder, PlayerBullet), (BulletBorder, EnemyBullet), (BulletBorder, Collectible),
        (EnemyBorder, Enemy),
    ];

    /// <summary>What an enemy's laser burns.</summary>
    public static int EnemyLaserMask => LayerMask.FromLayers(Player, Ally);

    /// <summary>What the player's and allies' lasers burn.</summary>
    public static int FriendlyLaserMask => LayerMask.FromLayers(Enemy);

    /// <summary>Names the layers and writes their rows of the collision matrix.</summary>
    public static void Setup()
    {
        foreach (var (layer, name) in Names)
        {
            LayerMask.SetLayerName(layer, name);
            for (int other = 0; other < LayerMask.LayerCount; other++) Physics2D.IgnoreLayerCollision(layer, other);
        }
        foreach (var (a, b) in Meetings) Physics2D.IgnoreLayerCollision(a, b, false);
    }
}
