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
        var shake = SceneManager.Find<CameraShake>();
        if (shake.Exists()) shake!.Shake(duration, magnitude);
    }

    public static GameObject? SpawnEffect(string tag, Vector3 position)
    {
        var holder = SceneManager.Find<EffectsManager>()?.transform;
        return Spawn(tag, position, holder);
    }

    public static GameObject? SpawnCollectible(string tag, Vector3 position)
    {
        var holder = SceneManager.Find<CollectiblesManager>()?.transform;
        return Spawn(tag, position, holder);
    }

    private static GameObject? Spawn(string tag, Vector3 position, Transform? holder)
    {
        var pooler = SceneManager.Find<ObjectPooler>();
        return pooler.Exists() ? pooler!.SpawnFromPool(tag, position, Quaternion.Identity, holder) : null;
    }

    public static void PlaySound(string name)
    {
        var audio = AppServices.Find<AudioManager>();
        if (audio.Exists()) audio!.Play(name);
    }

    private static float lastHit = float.NegativeInfinity;

    internal static void Reset() => lastHit = float.NegativeInfinity;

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
        var notes = SceneManager.Find<MusicScaleSoundManager>();
        if (notes.Exists()) PlaySound(notes!.GetEnemyDieSound());
    }
}
