using Capsid.Engine;

namespace Capsid.Game.Core;

/// <summary>The floating "+N" of one score addition.</summary>
public class ScoreAddFeedback : Component
{
    public Text? text;
    public const string DefaultPrefix = "+";
    public string prefix = DefaultPrefix;

    // The points of a kill are small numbers: their texts are made with the scene.
    protected override void OnBuilt() => NumberText.Warm(prefix, 256);

    public void SetScore(int score)
    {
        if (text != null) text.text = NumberText.Of(prefix, score);
    }
}
