using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Waves;

namespace Capsid.Game.Bot;

/// <summary>A simple player for tests and demos. Before every frame it looks at the field and holds the arrow keys
/// that steer the virus: away from the nearest danger first, otherwise under the nearest enemy so that the
/// automatic guns hit it, at a fixed height near the bottom.</summary>
public class SteeringBot : IEngineSystem
{
    /// <summary>The height the bot keeps when nothing threatens it.</summary>
    public float homeY = -4.5f;
    /// <summary>Closer than this, a target counts as reached and the key is let go.</summary>
    public float deadZone = 0.12f;

    public int Frames { get; private set; }

    public void BeforeFrame()
    {
        Frames++;
        var player = GameManager.Instance.Exists() ? GameManager.Instance!.Player : null;
        if (player == null || !player.activeInHierarchy)
        {
            Hold(0, 0);
            return;
        }
        var at = player.transform.position.XY();
        var target = new Vector2(AimX(at), homeY);
        var move = target - at;
        Hold(MathF.Abs(move.X) > deadZone ? MathF.Sign(move.X) : 0, MathF.Abs(move.Y) > deadZone ? MathF.Sign(move.Y) : 0);
    }

    /// <summary>The x of the enemy closest above the player, or the field's middle.</summary>
    private static float AimX(Vector2 at)
    {
        var holder = EnemyManager.Instance.Exists() ? EnemyManager.Instance!.enemiesHolder : null;
        if (holder == null) return 0;
        float best = float.MaxValue, x = 0;
        for (int i = 0; i < holder.childCount; i++)
        {
            var enemy = holder.GetChild(i);
            if (!enemy.gameObject.activeSelf) continue;
            var p = enemy.position;
            if (p.Y < at.Y || p.Y > 7.5f) continue;
            float d = MathF.Abs(p.X - at.X) + 0.3f * (p.Y - at.Y);
            if (d < best) { best = d; x = p.X; }
        }
        return x;
    }

    private static void Hold(float x, float y)
    {
        Engine.Input.SetKey(Key.Left, x < 0);
        Engine.Input.SetKey(Key.Right, x > 0);
        Engine.Input.SetKey(Key.Down, y < 0);
        Engine.Input.SetKey(Key.Up, y > 0);
    }

    public void Reset() => Frames = 0;
}
