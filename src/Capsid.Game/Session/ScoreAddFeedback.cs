using Capsid.Engine;

namespace Capsid.Game.Session;

/// <summary>The floating "+N" of one score addition.</summary>
public class ScoreAddFeedback : Component
{
    public Text? text;
    public const string DefaultPrefix = "+";
    public string prefix = DefaultPrefix;

    // A pop-up's first number in play finds its room made with the scene.
    protected override void OnBuilt() => text?.ReserveNumber(prefix);

    public void SetScore(int score)
    {
        text?.SetNumber(prefix, score);
    }
}
