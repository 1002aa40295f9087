using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Audio;
using Capsid.Game.Core;
using Capsid.Game.Session;

namespace Capsid.Game.Combat;

/// <summary>Marks an enemy that the DNA gun can take over, and names the ally that replaces it.</summary>
public class HijackableComponent : Component
{
    /// <summary>Pool tag of the ally template that takes this enemy's place.</summary>
    public string hijackedPoolName = "";
    public int hijackScore = 2;

    /// <summary>Swaps the enemy for its ally. The enemy does not die: it gives no death score, drops nothing and
    /// goes back to its pool with its shield as it was.</summary>
    public void Hijack()
    {
        var position = transform.position;
        var score = scene?.Find<ScoreManager>();
        if (score.Exists())
        {
            score!.AddScore(hijackScore);
            score.ShowScoreAddition(hijackScore, position);
        }
        CombatFeedback.Shake(0.2f, 0.07f);
        var notes = scene?.Find<MusicScaleSoundManager>();
        if (notes.Exists()) CombatFeedback.PlaySound(notes!.GetHijackSound());

        var manager = scene?.Find<HijackManager>();
        var pooler = scene?.Find<ObjectPooler>();
        var ally = pooler.Exists()
            ? pooler!.SpawnFromPool(hijackedPoolName, position, Quaternion.Identity, manager.Exists() ? manager!.alliesHolder : null)
            : null;
        if (ally != null && manager.Exists()) manager!.Hijack(position, ally.transform);
        gameObject.SetActive(false);
    }
}
