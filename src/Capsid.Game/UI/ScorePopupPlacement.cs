using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.UI;

/// <summary>Keeps a score pop-up's whole rise below the score band: one earned near the top starts low enough
/// that it never floats over the SCORE caption or the score.</summary>
public class ScorePopupPlacement : Component, IPooledObject
{
    /// <summary>Interface units from the screen's top that the pop-up must stay under: band, rise and half its height.</summary>
    public float topClearance = 420;

    public void OnObjectSpawn()
    {
        var canvas = GetComponentInParent<Canvas>();
        float scale = canvas != null ? canvas.scaleFactor : 1;
        var p = transform.position;
        float highest = Screen.height - topClearance * scale;
        if (p.Y > highest) transform.position = p with { Y = highest };
    }
}
