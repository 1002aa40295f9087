using Capsid.Engine;

namespace Capsid.Game.Menu;

/// <summary>Shows the game's release version, which the best score belongs to.</summary>
public class HighScoreVersionText : Component
{
    public string before = "Version: ";

    protected override void Start()
    {
        var label = GetComponent<Text>();
        if (label != null) label.text = before + "v" + GameVersion.Release;
    }
}
