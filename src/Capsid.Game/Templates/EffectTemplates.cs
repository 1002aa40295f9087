using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Settings;

namespace Capsid.Game.Templates;

/// <summary>The pooled particle effects. Each bursts when spawned and switches itself off when its last
/// particle has faded, which sends it back to its pool.</summary>
public static class EffectTemplates
{
    public const string EnemyDieTag = CombatFeedback.EnemyDieTag, AllyDieTag = CombatFeedback.AllyDieTag,
        ShieldBreakTag = CombatFeedback.ShieldBreakTag;
    /// <summary>Kill bursts by size beside the ordinary one (<see cref="EnemyDieTag"/>), and a hit's sparks.</summary>
    public const string SmallDieTag = "SmallDieParticle", BossDieTag = "BossDieParticle", HitSparkTag = CombatFeedback.HitSparkTag;

    public static readonly Template EnemyDie = Burst(EnemyDieTag, 30, 1.5f, 5f, 0.35f, 0.75f, 0.3f,
        Color.Hex("#FFF6C8"), Color.Hex("#FF8A3D").WithAlpha(0));
    public static readonly Template SmallDie = Burst(SmallDieTag, 18, 1.5f, 4f, 0.25f, 0.5f, 0.22f,
        Color.Hex("#FFF6C8"), Color.Hex("#FF8A3D").WithAlpha(0));
    /// <summary>The boss's end: a wide, slow blast that fills the top of the field.</summary>
    public static readonly Template BossDie = Burst(BossDieTag, 140, 1.5f, 9f, 0.8f, 1.8f, 0.55f,
        Color.Hex("#FFFFFF"), Color.Hex("#E07BFF").WithAlpha(0));
    /// <summary>A few quick white-hot sparks where a shot struck.</summary>
    public static readonly Template HitSpark = Burst(HitSparkTag, 8, 3f, 6.5f, 0.12f, 0.24f, 0.16f,
        Color.Hex("#FFFBE0"), Color.Hex("#FFB020").WithAlpha(0.2f), ParticleShape.Square);
    public static readonly Template AllyDie = Burst(AllyDieTag, 22, 1.5f, 4f, 0.35f, 0.7f, 0.2f,
        Color.Hex("#EAF6FF"), Color.Hex("#37E2D5").WithAlpha(0));
    public static readonly Template ShieldBreak = Burst(ShieldBreakTag, 12, 1f, 3f, 0.2f, 0.4f, 0.12f,
        Color.White, Color.Hex("#7FE8F0").WithAlpha(0), ParticleShape.Square);
    public static Template Hijack => HijackTemplates.HijackBurst;
    /// <summary>A boss's final blast: the biggest burst of the game, in its gold and violet.</summary>
    public const string BossBlastTag = CombatFeedback.BossBlastTag;
    public static readonly Template BossBlast = Burst(BossBlastTag, 140, 2f, 11f, 0.6f, 1.6f, 0.45f,
        Color.Hex("#FFE9A8"), Color.Hex("#B45CFF").WithAlpha(0));

    /// <summary>An effect object that bursts on every enable and deactivates when done. Its particles start as
    /// bright as the player's flash setting allows: with flashes off they start in their fading colour.</summary>
    public static GameObject Burst(GameObject go, int count, float speedMin, float speedMax, float lifeMin, float lifeMax,
        float size, Color start, Color end, ParticleShape shape = ParticleShape.Circle, int sortingOrder = 40)
    {
        start = Color.Lerp(end.WithAlpha(start.a), start, AccessibilitySettings.FlashStrength);
        return go.With<ParticleEmitter>(e =>
        {
            e.burstCount = count;
            e.maxParticles = count;
            e.speedMin = speedMin;
            e.speedMax = speedMax;
            e.lifetimeMin = lifeMin;
            e.lifetimeMax = lifeMax;
            e.startSize = size;
            e.endSize = size * 0.2f;
            e.startColor = start;
            e.endColor = end;
            e.shape = shape;
            e.playOnEnable = true;
            e.stopAction = ParticleStopAction.Deactivate;
            e.sortingOrder = sortingOrder;
        });
    }

    private static Template Burst(string tag, int count, float speedMin, float speedMax, float lifeMin, float lifeMax,
        float size, Color start, Color end, ParticleShape shape = ParticleShape.Circle) =>
        new(tag, parent => Burst(new GameObject(tag, parent), count, speedMin, speedMax, lifeMin, lifeMax, size, start, end, shape));
}
