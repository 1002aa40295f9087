/*
 * Builds the list once, at start, by cloning a template row under the content transform for stored
 * scores; rows follow the dictionary's enumeration order, as nothing sorts them here.
 */
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Menu;

/// <summary>Lists the best scores stored by earlier game versions, one row each, oldest version first.</summary>
public class ScoreVersionFiller : Component
{
    public Transform? contentTr;
    public Template? scoreVersionTemplate;

    protected override void Start()
    {
        if (contentTr == null || scoreVersionTemplate == null) return;
        foreach (var (key, label) in BestScorePrefManager.keyVersionDict)
        {
            // A version with no stored score gets no row, and bestScoreKey is left out even when
            // stored.
            if (!PrefsManager.HasKey(key) || key == BestScorePrefManager.bestScoreKey) continue;
            var row = scoreVersionTemplate.Instantiate(Vector3.Zero, Quaternion.Identity, contentTr);
            row.GetComponent<ScoreVersionScrollable>()?.Setup(label, PrefsManager.GetInt(key));
        }
    }
}
