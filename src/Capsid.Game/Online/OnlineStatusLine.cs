using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Scenes;

namespace Capsid.Game.Online;

/// <summary>The game-over panel's line about the game's online score: "Submitted", then the verdict. Its text
/// changes only when the status does, so a frame of the panel allocates nothing.</summary>
public sealed class OnlineStatusLine : Component
{
    public Text? label;
    private int seen = -1;

    public static Text Build(GameObject panel, Vector2 position)
    {
        var text = UiKit.Label(panel, "OnlineStatus", "", UiKit.Center, position, 34, Palette.Accent, 780);
        text.gameObject.AddComponent<OnlineStatusLine>(l => l.label = text);
        return text;
    }

    protected override void Update()
    {
        var online = OnlineScores.Instance;
        if (online == null || label == null || online.StatusVersion == seen) return;
        seen = online.StatusVersion;
        label.text = online.StatusText;
        label.color = online.StatusText.StartsWith("Verified", StringComparison.Ordinal) ? Palette.Gold
            : online.StatusText.StartsWith("Rejected", StringComparison.Ordinal) || online.StatusText.StartsWith("Not ", StringComparison.Ordinal) ? Palette.Danger
            : Palette.Accent;
    }
}
