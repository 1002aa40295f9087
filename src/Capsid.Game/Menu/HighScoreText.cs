using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Settings;

namespace Capsid.Game.Menu;

/// <summary>Shows the stored best score of the current version on its own label: the one of the chosen game speed,
/// since a slower game keeps a best score of its own.</summary>
public class HighScoreText : Component
{
    protected override void Start()
    {
        var label = GetComponent<Text>();
        if (label != null) label.text = PrefsManager.GetInt(BestScorePrefManager.KeyForSpeed(AccessibilitySettings.GameSpeed)).ToString();
    }
}
