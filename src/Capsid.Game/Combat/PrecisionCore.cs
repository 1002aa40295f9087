using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Session;

namespace Capsid.Game.Combat;

/// <summary>Shows the player's hit core (what bullets must touch) in play while the precision action is held or an
/// enemy shot or beam is near, so the player sees how narrow a gap it takes exactly when it matters.</summary>
public class PrecisionCore : Component
{
    public GameObject? core;
    /// <summary>An enemy bullet closer than this shows the core; 0 leaves it to the precision move alone.</summary>
    public float showDistance;
    private int warnedFrame = -10;
    private static readonly int EnemyShots = LayerMask.FromLayers(CombatLayers.EnemyBullet);

    /// <summary>A hostile beam is winding up or burning: show the core this frame and the next.</summary>
    public void Warn() => warnedFrame = Time.frameCount;

    private GameManager? gm;

    protected override void Update()
    {
        if (core == null) return;
        if (!gm.Exists()) gm = scene?.Find<GameManager>();
        bool playing = gm == null || gm.IsPlaying;
        bool show = playing && (InputActions.Held(InputAction.Precision) || ThreatNear());
        if (core.activeSelf != show) core.SetActive(show);
    }

    private bool ThreatNear()
    {
        if (showDistance <= 0) return false;
        var p = transform.position;
        var at = new System.Numerics.Vector2(p.X, p.Y);
        if (Physics2D.OverlapCircle(at, showDistance, EnemyShots) != null) return true;
        int since = Time.frameCount - warnedFrame;
        return since >= 0 && since <= 1;
    }
}
