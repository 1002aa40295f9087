using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Ads.MediationIntegration;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Field;
using Capsid.Game.Input;
using Capsid.Game.Session;

namespace Capsid.Game.Bot;

/// <summary>A simple player for tests and demos. Before every frame it tries the nine arrow-key choices (each way
/// or none, on both axes), looks a few tenths of a second ahead for each, and holds the keys of the cheapest:
/// enemy bullets and the lines of lasers winding up or burning cost a lot, straying from under the nearest enemy
/// and from its home height a little, and a protein kit within reach pulls it in. Away from play it uses the mouse as a player would: it closes
/// an ad card once its close button shows, and after a game over it presses "Play again", so a demo runs on.</summary>
public class SteeringBot : IEngineSystem
{
    /// <summary>Whether the bot starts the next game after a game over.</summary>
    public bool playAgain = true;
    /// <summary>Seconds of real time the bot looks at a close button or the game-over panel before pressing.</summary>
    public float buttonPause = 1.5f;

    /// <summary>The height the bot keeps when nothing threatens it.</summary>
    public float homeY = -4.5f;
    /// <summary>The virus's top speed, for the look-ahead.</summary>
    public float playerSpeed = 8;
    /// <summary>Closer than this to a bullet counts as a hit: the shield plates stand out in front.</summary>
    public float dangerRadius = 1.05f;
    /// <summary>A laser shooter this close in x, whose line shows or whose beam burns, is to be avoided.</summary>
    public float laserHalfWidth = 0.75f;
    /// <summary>Seconds looked ahead for each choice.</summary>
    public float[] lookAhead = { 0.08f, 0.2f, 0.35f };

    public int Frames { get; private set; }

    private float halfW, halfH;
    private Vector2 velocity;

    public void BeforeFrame()
    {
        Frames++;
        // A replay plays the recorded hands; the bot only watches it.
        if (Replays.ReplayPlayer.IsPlaying) return;
        if (PressButtons()) return;
        var gm = SceneManager.Find<GameManager>();
        var player = gm?.Player;
        // Once the game is over the keys would steer the game-over panel's selection instead: let go of them.
        if (player == null || !player.activeInHierarchy || gm!.IsGameOver)
        {
            Hold(0, 0);
            ReleaseSpace();
            return;
        }
        var at = player.transform.position.XY();
        var controller = player.GetComponent<InputController>();
        // The virus stops where its collider touches the field's edge.
        var size = controller != null ? controller.colliderSize : Vector3.Zero;
        halfW = InputController.moveScreenWidth * 0.5f - size.X * 0.5f;
        halfH = InputController.moveScreenHeight * 0.5f - size.Y * 0.5f;
        velocity = controller != null ? controller.GetVelocity() : Vector2.Zero;
        var target = new Vector2(AimX(at), homeY);
        var kit = NearestKit(at);
        if (kit is Vector2 k) target = k;

        int bestX = 0, bestY = 0;
        float bestCost = float.MaxValue;
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dy = -1; dy <= 1; dy++)
            {
                var dir = new Vector2(dx, dy);
                if (dx != 0 && dy != 0) dir *= 0.7071f;
                float cost = Cost(at, dir, target);
                // Standing still wins ties, so the bot does not jitter.
                if (dx == 0 && dy == 0) cost -= 0.01f;
                if (cost < bestCost) { bestCost = cost; bestX = dx; bestY = dy; }
            }
        }
        Hold(bestX, bestY);
        FireDnaGun(player, at);
    }

    private bool spaceHeld;

    /// <summary>Taps Space when the DNA gun is charged and a bacterium that can be taken over is right above.</summary>
    private void FireDnaGun(GameObject player, Vector2 at)
    {
        if (spaceHeld)
        {
            spaceHeld = false;
            Engine.Input.SetKey(Key.Space, false);
            return;
        }
        var gun = player.GetComponentInChildren<HijackGun>();
        if (gun == null || !gun.CanShoot || !HijackableAbove(at)) return;
        spaceHeld = true;
        Engine.Input.SetKey(Key.Space, true);
    }

    private static bool HijackableAbove(Vector2 at)
    {
        var holder = EnemiesHolder();
        if (holder == null) return false;
        for (int i = 0; i < holder.childCount; i++)
        {
            var enemy = holder.GetChild(i);
            if (!enemy.gameObject.activeSelf) continue;
            var p = enemy.position;
            if (p.Y < at.Y + 1.5f || p.Y > 7f || MathF.Abs(p.X - at.X) > 0.35f) continue;
            if (enemy.gameObject.GetComponent<HijackableComponent>() != null) return true;
        }
        return false;
    }

    private float Cost(Vector2 at, Vector2 dir, Vector2 target)
    {
        float cost = 0;
        Vector2 c = at;
        for (int i = 0; i < lookAhead.Length; i++)
        {
            float t = lookAhead[i];
            // The movement is smoothed: the current velocity carries on for a moment before the new one takes over.
            c = at + velocity * MathF.Min(t, Lag) + dir * playerSpeed * MathF.Max(0, t - Lag);
            c.X = Math.Clamp(c.X, -halfW, halfW);
            c.Y = Math.Clamp(c.Y, -halfH, halfH);
            cost += 40 * BulletDanger(c, t) / (1 + i);
            cost += 25 * LaserDanger(c, t) / (1 + i);
        }
        cost += 0.4f * MathF.Abs(c.X - target.X) + 0.3f * MathF.Abs(c.Y - target.Y);
        // A virus pressed against a wall has only one way out.
        cost += 0.6f * MathF.Max(0, MathF.Abs(c.X) - (halfW - 1));
        return cost;
    }

    private const float Lag = 0.06f;

    private float BulletDanger(Vector2 c, float t)
    {
        var holder = SceneManager.Find<BulletManager>()?.transform;
        if (holder == null) return 0;
        float danger = 0;
        for (int i = 0; i < holder.childCount; i++)
        {
            var go = holder.GetChild(i).gameObject;
            if (!go.activeSelf || go.layer != CombatLayers.EnemyBullet) continue;
            var bullet = go.GetComponent<Bullet>();
            if (bullet == null || !bullet.IsAlive) continue;
            var b = go.transform.position.XY() + bullet.Velocity * t;
            float d = Vector2.Distance(b, c);
            if (d < dangerRadius) danger += 1 - d / dangerRadius;
        }
        return danger;
    }

    private float LaserDanger(Vector2 c, float t)
    {
        var holder = EnemiesHolder();
        if (holder == null) return 0;
        float danger = 0;
        for (int i = 0; i < holder.childCount; i++)
        {
            var enemy = holder.GetChild(i);
            if (!enemy.gameObject.activeSelf || enemy.position.Y < c.Y) continue;
            var laser = enemy.gameObject.GetComponentInChildren<LaserGun>();
            if (laser == null) continue;
            // What a player sees: the wind-up's line or the beam, not the gun's charge.
            if (!laser.IsLingering && !laser.IsCharging) continue;
            float d = MathF.Abs(enemy.position.X - c.X);
            if (d < laserHalfWidth) danger += 1 - d / laserHalfWidth;
        }
        return danger;
    }

    private static Transform? EnemiesHolder() => SceneManager.Find<EnemyManager>()?.enemiesHolder;

    /// <summary>The x of the enemy nearest above the player, or the field's middle.</summary>
    private static float AimX(Vector2 at)
    {
        var holder = EnemiesHolder();
        float best = float.MaxValue, x = 0;
        if (holder != null)
        {
            for (int i = 0; i < holder.childCount; i++)
            {
                var enemy = holder.GetChild(i);
                if (!enemy.gameObject.activeSelf) continue;
                var p = enemy.position;
                if (p.Y < at.Y + 1 || p.Y > 7.5f) continue;
                float d = MathF.Abs(p.X - at.X) + 0.3f * (p.Y - at.Y);
                if (d < best) { best = d; x = p.X; }
            }
        }
        // The boss is not under the enemy holder.
        var bosses = SceneManager.Find<BossManager>()?.bossHolder;
        if (bosses != null && bosses.gameObject.activeInHierarchy)
        {
            for (int i = 0; i < bosses.childCount; i++)
            {
                var boss = bosses.GetChild(i);
                if (!boss.gameObject.activeSelf) continue;
                float d = MathF.Abs(boss.position.X - at.X) + 0.3f * (boss.position.Y - at.Y);
                if (d < best) { best = d; x = boss.position.X; }
            }
        }
        return x;
    }

    /// <summary>A protein kit low enough to fetch.</summary>
    private static Vector2? NearestKit(Vector2 at)
    {
        var holder = SceneManager.Find<CollectiblesManager>()?.transform;
        if (holder == null) return null;
        Vector2? best = null;
        float bestD = 4;
        for (int i = 0; i < holder.childCount; i++)
        {
            var kit = holder.GetChild(i);
            if (!kit.gameObject.activeSelf) continue;
            var p = kit.position.XY();
            float d = Vector2.Distance(p, at);
            if (p.Y < at.Y + 5 && d < bestD) { bestD = d; best = p; }
        }
        return best;
    }

    private static void Hold(int x, int y)
    {
        Engine.Input.SetKey(Key.Left, x < 0);
        Engine.Input.SetKey(Key.Right, x > 0);
        Engine.Input.SetKey(Key.Down, y < 0);
        Engine.Input.SetKey(Key.Up, y > 0);
    }

    private bool fingerDown;
    private float lookingFor;
    private Button? lookingAt;

    /// <summary>Ad card first, then the game-over panel. True while the bot is busy with a button (the game's keys
    /// are let go meanwhile).</summary>
    private bool PressButtons()
    {
        if (fingerDown)
        {
            fingerDown = false;
            Engine.Input.ReleaseFinger(0);
        }
        var button = CardCloseButton() ?? (playAgain ? PlayAgainButton() : null);
        if (button == null)
        {
            lookingAt = null;
            return false;
        }
        Hold(0, 0);
        ReleaseSpace();
        if (button != lookingAt)
        {
            lookingAt = button;
            lookingFor = 0;
        }
        lookingFor += Time.unscaledDeltaTime;
        // An end panel takes no press before it is armed: one before that would be lost.
        if (lookingFor < buttonPause || !Armed(button)) return true;
        // A press that did not land (something was in front) is tried again after another look.
        lookingFor = 0;
        Engine.Input.SetFinger(0, ScreenCentre(button));
        fingerDown = true;
        return true;
    }

    private static bool Armed(Button button) => button.GetComponentInParent<Dialog>()?.IsArmed ?? true;

    private static Button? CardCloseButton()
    {
        var ads = Loop.GetSystem<LocalAdNetwork>();
        return ads != null && ads.CanClose ? ads.Views!.closeButton : null;
    }

    /// <summary>The game-over panel's "Play again" once the panel is fully up.</summary>
    private static Button? PlayAgainButton()
    {
        var gm = SceneManager.Find<GameManager>();
        if (gm == null || !gm.IsGameOver || gm.IsPaused || gm.gameOverMenu == null || !gm.gameOverMenu.activeInHierarchy) return null;
        var panel = gm.gameOverMenu.transform.Find("Panel");
        if (panel == null || !panel.gameObject.activeInHierarchy) return null;
        var button = panel.Find("Restart")?.gameObject.GetComponent<Button>();
        return button != null && button.interactable && button.gameObject.activeInHierarchy ? button : null;
    }

    /// <summary>Screen canvases are laid out in pixels, so a button's world centre is where to touch it.</summary>
    private static Vector2 ScreenCentre(Button button)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        button.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
    }

    private void ReleaseSpace()
    {
        if (!spaceHeld) return;
        spaceHeld = false;
        Engine.Input.SetKey(Key.Space, false);
    }

    public void Reset()
    {
        Frames = 0;
        spaceHeld = false;
        fingerDown = false;
        lookingAt = null;
        lookingFor = 0;
    }
}
