using Capsid.Engine;

namespace Capsid.Game.Core;

/// <summary>The floating "+N" of one score addition.</summary>
public class ScoreAddFeedback : Component
{
    public Text? text;
    public string prefix = "+";

    public void SetScore(int score)
    {
        if (text != null) text.text = NumberText.Of(prefix, score);
    }
}
