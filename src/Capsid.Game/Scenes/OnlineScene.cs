/*
 * Builds the online scores screen and runs it. OnlineScene.Build lays out the controls with empty
 * texts and passes them to an OnlineScreen component, which fills them in Start and then reacts to
 * the switch and the name field. The choice itself lives in the preferences and the name in
 * PlayerIdentity, so the component keeps only the last queue count it showed. The OnlineScores
 * service may be absent; the settings are then loaded directly and the queue counts as empty.
 */
using System.Globalization;
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Core;
using Capsid.Game.Online;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The online scores screen, reached from the settings: the switch (off until the player turns it on), the
/// name shown on the boards (asked for when the switch is first turned on), the server's address from
/// leaderboard.json or why there is none, and how many games wait to be sent.</summary>
public static class OnlineScene
{
    /// <summary>
    /// Fractions of the screen's height, measured from the bottom: row 1 lies at 0.74 - 0.075 =
    /// 0.665.
    /// </summary>
    private const float FirstRow = 0.74f, RowStep = 0.075f;

    public static void Build(Scene scene)
    {
        var screen = MenuScreen.Build(backdropSeed: 23, backTo: SceneNames.Settings);
        var canvas = screen.canvas;
        var lists = MenuScreen.ChoiceLists();
        UiKit.Label(canvas, "Title", "Online", new Vector2(0.5f, 0.87f), Vector2.Zero, 110, Palette.Text);
        // Centred between the two rows at 0.7025. The height turns two row steps into canvas
        // units, 2 * 0.075 * 1920 = 288, and adds 40 as a margin, giving 328.
        UiKit.Panel(canvas, "Panel", new Vector2(0.5f, FirstRow - RowStep / 2), Vector2.Zero, new Vector2(960, 2 * RowStep * 1920 + 40));
        var rows = new SettingsRows(canvas, lists, FirstRow, RowStep);
        var toggle = rows.Switch("Online Scores", "Online scores", 0);
        rows.Label("Name", "Name on the boards", 1);
        var box = canvas.NewChild("Name Field");
        box.Rect(new Vector2(0.5f, rows.RowY(1)), new Vector2(270, 0), new Vector2(360, 100));
        var field = box.BuildInputField(new Vector2(360, 100), 44, Palette.Button, Palette.Text, "your name", Palette.TextDim);
        field.characterLimit = PlayerIdentity.MaxNameLength;

        var server = UiKit.Label(canvas, "Server", "", new Vector2(0.5f, 0.555f), Vector2.Zero, 36, Palette.TextDim, 960);
        var queued = UiKit.Label(canvas, "Queued", "", new Vector2(0.5f, 0.515f), Vector2.Zero, 36, Palette.TextDim, 960);
        var message = UiKit.Label(canvas, "Message", "", new Vector2(0.5f, 0.46f), Vector2.Zero, 38, Palette.Accent, 960);
        UiKit.Label(canvas, "Note", "Every game sent is played again by the server;\nonly scores it can repeat count.",
            new Vector2(0.5f, 0.36f), Vector2.Zero, 36, Palette.TextDim, 960);
        screen.Back(0.2f);
        // Goes in at index 0 so that the switch comes before whatever the dialog already lists for
        // first selection.
        screen.dialog.firstSelected.Insert(0, toggle);

        // Start uses the toggle and the name field without a null check, so both must be assigned
        // here.
        canvas.AddComponent<OnlineScreen>(o =>
        {
            o.toggle = toggle;
            o.nameField = field;
            o.serverText = server;
            o.queuedText = queued;
            o.message = message;
        });
    }
}

/// <summary>The online screen's behaviour: the switch turns on only with a usable server, and asks for a name
/// when there is none yet; the name is kept once it is valid.</summary>
public sealed class OnlineScreen : Component
{
    public Toggle? toggle;
    public InputField? nameField;
    public Text? serverText, queuedText, message;
    /// <summary>
    /// Starts at -1, a count that cannot occur, so the first Update writes the label even when
    /// nothing is queued.
    /// </summary>
    private int shownQueued = -1;

    /// <summary>
    /// Shows the stored state without notifying, so that opening the screen does not count as the
    /// player flipping the switch or typing a name.
    /// </summary>
    protected override void Start()
    {
        var settings = AppServices.Find<OnlineScores>()?.Settings ?? LeaderboardSettings.Load();
        if (serverText != null) serverText.text = settings.Usable ? "Server: " + settings.ServerUrl : "No server: " + settings.Problem;
        toggle!.SetIsOnWithoutNotify(OnlineScores.Enabled);
        toggle.onValueChanged.AddListener(Switched);
        nameField!.SetTextWithoutNotify(PlayerIdentity.Name);
        nameField.onValueChanged.AddListener(Typed);
        nameField.onEndEdit.AddListener(NameEntered);
    }

    private void Switched(bool on)
    {
        var settings = AppServices.Find<OnlineScores>()?.Settings ?? LeaderboardSettings.Load();
        if (on && !settings.Usable)
        {
            // Put back without notifying: otherwise Switched would run again with false, store
            // that and replace the reason shown below.
            toggle!.SetIsOnWithoutNotify(false);
            Tell("Online scores need a server: " + settings.Problem + ".", Palette.Danger);
            return;
        }
        // Stored before the name is checked, so the switch stays on even if the player leaves
        // without choosing a name.
        PrefsManager.SetBool(PrefKey.Online_Enabled, on);
        if (on && !PlayerIdentity.HasName)
        {
            Tell("Choose the name others see on the boards.", Palette.Accent);
            nameField!.ActivateInputField();
        }
        else Tell(on ? "Your games go to the boards once they end." : "Games stay on this computer.", Palette.Accent);
    }

    /// <summary>Only the characters a name may hold stay in the field.</summary>
    private void Typed(string text)
    {
        // A text with nothing to remove returns early and is not written back to the field.
        // Otherwise the kept characters are put back in their order, without notifying, so this
        // method does not call itself.
        bool clean = true;
        foreach (char c in text) clean &= PlayerIdentity.IsNameChar(c);
        if (clean) return;
        var kept = new System.Text.StringBuilder(text.Length);
        foreach (char c in text) if (PlayerIdentity.IsNameChar(c)) kept.Append(c);
        nameField!.SetTextWithoutNotify(kept.ToString());
    }

    /// <summary>
    /// Ending an edit without a change does nothing. A name CheckName objects to is reported and
    /// the stored name stays as it was, though the field still shows the rejected text.
    /// </summary>
    private void NameEntered(string name)
    {
        if (name == PlayerIdentity.Name) return;
        if (PlayerIdentity.CheckName(name) is { } problem)
        {
            Tell("Not kept: " + problem + ".", Palette.Danger);
            return;
        }
        // Set before the service is told, so that PlayerIdentity already holds the new name when
        // NameChanged runs.
        PlayerIdentity.Name = name;
        AppServices.Find<OnlineScores>()?.NameChanged();
        Tell("You are " + name + " on the boards.", Palette.Accent);
    }

    private void Tell(string text, Color color)
    {
        if (message == null) return;
        message.text = text;
        message.color = color;
    }

    protected override void Update()
    {
        // Polled each frame, but the label is rewritten only when the count changes: 0 clears it,
        // 1 gives "1 game waits to be sent" and 3 gives "3 games wait to be sent".
        int n = AppServices.Find<OnlineScores>()?.QueuedCount ?? 0;
        if (n == shownQueued || queuedText == null) return;
        shownQueued = n;
        queuedText.text = n == 0 ? "" : n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " game waits" : " games wait") + " to be sent";
    }
}
