using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.UI;

namespace Capsid.Game.Online;

/// <summary>The game-over panel's line about the game's online score: "Submitted", then the verdict. Its text
/// changes only when the status does, so a frame of the panel allocates nothing. The first game to send without a
/// name opens the <see cref="NamePrompt"/>.</summary>
public sealed class OnlineStatusLine : Component
{
    public Text? label;
    private int seen = -1;
    private Dialog? panelDialog;

    public static Text Build(GameObject panel, Vector2 position)
    {
        var text = UiKit.Label(panel, "OnlineStatus", "", UiKit.Center, position, 34, Palette.Accent, 780);
        text.gameObject.AddComponent<OnlineStatusLine>(l => l.label = text);
        return text;
    }

    protected override void Update()
    {
        var online = AppServices.Find<OnlineScores>();
        if (online == null || label == null) return;
        // The first game to send asks for the name it goes under, once the panel takes input: after the share
        // screen's picture of it is taken.
        if (online.NameWanted && (panelDialog ??= GetComponentInParent<Dialog>()) is not { IsArmed: false })
        {
            online.NameWanted = false;
            NamePrompt.Open();
        }
        if (online.StatusVersion == seen) return;
        seen = online.StatusVersion;
        label.text = online.StatusText;
        label.color = online.StatusText.StartsWith("Verified", StringComparison.Ordinal) ? Palette.Gold
            : online.StatusText.StartsWith("Rejected", StringComparison.Ordinal) || online.StatusText.StartsWith("Not ", StringComparison.Ordinal) ? Palette.Danger
            : Palette.Accent;
    }
}
