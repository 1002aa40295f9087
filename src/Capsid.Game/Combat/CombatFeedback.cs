using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Audio;
using Capsid.Game.Core;
using Capsid.Game.Field;

namespace Capsid.Game.Combat;

/// <summary>The scene services that combat reports to: camera shakes, pooled effects and pick-ups, sounds. Each is
/// skipped when its manager is missing, so that a small test scene needs only what it looks at.</summary>
internal static class CombatFeedback
{
    /// <summary>The pools of the effects the fight spawns itself; their templates fill the pools under these tags.</summary>
    public const string EnemyDieTag = "EnemyDieParticle", AllyDieTag = "AllyDieParticle", ShieldBreakTag = "ShieldBreakParticle",
        HitSparkTag = "HitSparkParticle", BossBlastTag = "BossBlastParticle", HijackParticleTag = "HijackParticle";

    public static void Shake(float duration, float magnitude)
    {
        var shake = CameraShake.Instance;
        if (shake.Exists()) shake!.Shake(duration, magnitude);
    }

    public static GameObject? SpawnEffect(string tag, Vector3 position)
    {
        var holder = EffectsManager.Instance.Exists() ? EffectsManager.Instance!.transform : null;
        return Spawn(tag, position, holder);
    }

    public static GameObject? SpawnCollectible(string tag, Vector3 position)
    {
        var holder = CollectiblesManager.Instance.Exists() ? CollectiblesManager.Instance!.transform : null;
        return Spawn(tag, position, holder);
    }

    private static GameObject? Spawn(string tag, Vector3 position, Transform? holder)
    {
        var pooler = ObjectPooler.Instance;
        return pooler.Exists() ? pooler!.SpawnFromPool(tag, position, Quaternion.Identity, holder) : null;
    }

    public static void PlaySound(string name)
    {
        var audio = AudioManager.Instance;
        if (audio.Exists()) audio!.Play(name);
    }

    private static float lastHit = float.NegativeInfinity;

    /// <summary>The sound of a hit that did not kill, at most every <paramref name="gap"/> seconds: a beam hits
    /// every frame, and a sound restarted that often is a buzz.</summary>
    public static void PlayHitSound(float gap = 0.05f)
    {
        float now = Time.time;
        if (now >= lastHit && now - lastHit < gap) return;
        lastHit = now;
        PlaySound(Art.Sound.GameSounds.EnemyHit);
    }

    /// <summary>A note of the death scale, so that a chain of kills plays a tune.</summary>
    public static void PlayDieNote()
    {
        var notes = MusicScaleSoundManager.Instance;
        if (notes.Exists()) PlaySound(notes!.GetEnemyDieSound());
    }
}
