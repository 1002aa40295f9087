using Capsid.Engine;

namespace Capsid.Game.Menu;

/// <summary>One row of the earlier versions' best scores.</summary>
public class ScoreVersionScrollable : Component
{
    public Text? versionTxt;
    public Text? scoreTxt;

    public void Setup(string version, int score)
    {
        if (versionTxt != null) versionTxt.text = version;
        if (scoreTxt != null) scoreTxt.text = score.ToString();
    }
}
