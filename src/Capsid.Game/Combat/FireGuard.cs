using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Field;
using Capsid.Game.Session;

namespace Capsid.Game.Combat;

/// <summary>Where a bacterium's gun holds fire. Bodies do not collide with the phage (a bacterium passes over it,
/// as it always has): instead no shot is ever born inside the phage's shield ring or on the phage, where nobody
/// could dodge it, and none comes from a shooter still in the strip above the field, hidden under the score.</summary>
public static class FireGuard
{
    /// <summary>The shield ring's outer edge (plates at 0.85 plus their thickness) and a reaction margin: a shot
    /// born closer than this to the phage's centre would land before the eye catches it.</summary>
    public const float RingRadius = 1.6f;

    /// <summary>How far below the field's top edge a muzzle must be: the body behind it then shows whole.</summary>
    public const float TopMargin = 0.6f;

    /// <summary>True when a hostile shot from <paramref name="point"/> would be unfair: too close to the living
    /// phage, or above the field's top edge.</summary>
    public static bool Blocks(Vector3 point)
    {
        var field = SceneManager.Find<GameFieldManager>();
        if (field.Exists() && point.Y > field!.transform.position.Y + field.moveScreenHeight * 0.5f - TopMargin) return true;
        return DistanceToPhage(point) < RingRadius;
    }

    /// <summary>How far <paramref name="point"/> lies from the living phage's centre; infinity without one.</summary>
    public static float DistanceToPhage(Vector3 point)
    {
        var gm = SceneManager.Find<GameManager>();
        if (!gm.Exists()) return float.PositiveInfinity;
        var player = gm!.player;
        if (player == null || !player.activeInHierarchy) return float.PositiveInfinity;
        var p = player.transform.position;
        float dx = point.X - p.X, dy = point.Y - p.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>True when any of <paramref name="points"/> is blocked.</summary>
    public static bool BlocksAny(Transform[] points)
    {
        for (int i = 0; i < points.Length; i++)
            if (Blocks(points[i].position)) return true;
        return false;
    }
}
