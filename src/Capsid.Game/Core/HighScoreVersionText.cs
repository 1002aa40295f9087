using Capsid.Engine;

namespace Capsid.Game.Core;

/// <summary>Shows which game version the best score belongs to.</summary>
public class HighScoreVersionText : Component
{
    public string before = "Version: ";

    protected override void Start()
    {
        var label = GetComponent<Text>();
        if (label != null) label.text = before + BestScorePrefManager.bestScoreVersion;
    }
}
