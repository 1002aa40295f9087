using Capsid.Engine;

namespace Capsid.Game.Session;

/// <summary>The floating "+N" of one score addition.</summary>
public class ScoreAddFeedback : Component
{
    /// <summary>The pool the score spawns its pop-ups from; the pop-up's template fills it.</summary>
    public const string PoolTag = "ScoreAdd";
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
