using System.Globalization;
using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Audio;
using Capsid.Game.Core;
using Capsid.Game.Online;
using Capsid.Game.Replays;
using Capsid.Game.Session;
using Capsid.Game.Settings;
using Capsid.Game.UI;

namespace Capsid.Game.Scenes;

/// <summary>The online boards: all time (this version, this game speed), today's challenge, and the places around
/// the player's own. A row's "Watch" downloads that verified game, checks it as a replay file is checked, and plays
/// it in the replay viewer.</summary>
public static class LeaderboardsScene
{
    public const float RowHeight = 96;
    public static readonly string[] Tabs = ["All time", "Today", "Around me"];

    public static void Build(Scene scene)
    {
        var screen = ListScreen.Build("Leaderboards", "", 29, 0.49f, new Vector2(920, 760), 10);
        var tabs = new Button[Tabs.Length];
        var size = new Vector2(296, 80);
        for (int i = 0; i < Tabs.Length; i++)
        {
            tabs[i] = UiKit.Button(screen.canvas, Tabs[i] + " Tab", Tabs[i], new Vector2(0.5f, 0.262f), new Vector2((i - 1) * (size.X + 12), 0), size,
                Palette.Button, null, 40, ButtonSoundEnum.Ok);
        }
        var subtitle = screen.canvas.transform.Find("Subtitle")?.gameObject.GetComponent<Text>();
        var view = screen.canvas.AddComponent<LeaderboardsScreen>(v =>
        {
            v.screen = screen;
            v.tabs = tabs;
            v.subtitle = subtitle;
        });
        for (int i = 0; i < Tabs.Length; i++)
        {
            int board = i;
            tabs[i].onClick.AddListener(() => view.Show(board));
        }
        screen.Finish(tabs[0]);
    }
}

/// <summary>The boards screen's behaviour: one request at a time, the rows made from its answer, and a message in
/// place of the rows when there is nothing to show or the server can't be reached.</summary>
public sealed class LeaderboardsScreen : Component
{
    public ListScreen? screen;
    public Button[] tabs = [];
    public Text? subtitle;

    /// <summary>The places a page of a board brings: the top at once, then "More" for each further page.</summary>
    public const int PageSize = 50;

    public int Board { get; private set; } = -1;
    public HttpRequest? Loading { get; private set; }
    public HttpRequest? Downloading { get; private set; }
    /// <summary>The rows shown, top first.</summary>
    public readonly List<BoardEntry> Shown = new();
    private readonly List<GameObject> rows = new();
    private LeaderboardClient? client;
    /// <summary>The row under the last place that loads the next page, while the board has more.</summary>
    public Button? More { get; private set; }
    private bool appending;

    protected override void Start()
    {
        var online = AppServices.Find<OnlineScores>();
        var settings = online?.Settings ?? LeaderboardSettings.Load();
        if (!settings.Usable)
        {
            Tell("No server: " + settings.Problem + ".");
            return;
        }
        client = new LeaderboardClient(settings.ServerUrl);
        Show(0);
    }

    private void Tell(string text)
    {
        if (screen != null) screen.message.text = text;
    }

    /// <summary>Shows board <paramref name="board"/> (the index of <see cref="LeaderboardsScene.Tabs"/>).</summary>
    public void Show(int board)
    {
        if (client == null) return;
        Board = board;
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i].targetGraphic is Image image) image.color = i == board ? Palette.AccentDark : Palette.Button;
        Clear();
        var version = Application.version;
        int speed = AccessibilitySettings.GameSpeed;
        var today = DailyChallenge.Today;
        var name = PlayerIdentity.Name;
        if (subtitle != null)
            subtitle.text = board == 1 ? "daily challenge " + LeaderboardClient.Day(today) + "  ·  " + DailyChallenge.TimeLeftText()
                : "v" + version + (speed < 100 ? "  ·  " + speed.ToString(CultureInfo.InvariantCulture) + "% speed" : "");
        if (board == 2 && name.Length == 0)
        {
            Loading = null;
            Tell("Choose your name in Settings > Online to find your place.");
            return;
        }
        Tell("Loading…");
        appending = false;
        Loading = Page(0);
    }

    private HttpRequest Page(int offset) => Board switch
    {
        0 => client!.AllTime(Application.version, AccessibilitySettings.GameSpeed, offset, PageSize),
        1 => client!.Daily(DailyChallenge.Today, offset, PageSize),
        _ => client!.Around(PlayerIdentity.Name, "alltime", Application.version, AccessibilitySettings.GameSpeed, DailyChallenge.Today),
    };

    /// <summary>Loads the board's next page under the places shown.</summary>
    public void ShowMore()
    {
        if (client == null || Loading != null || More == null) return;
        Tell("Loading…");
        appending = true;
        Loading = Page(Shown.Count);
    }

    private void Clear()
    {
        foreach (var row in rows) GameObject.Destroy(row);
        rows.Clear();
        Shown.Clear();
        DropMore();
    }

    private void DropMore()
    {
        if (More == null) return;
        GameObject.Destroy(More.gameObject);
        More = null;
    }

    protected override void Update()
    {
        if (Loading is { isDone: true } request)
        {
            Loading = null;
            Loaded(request);
        }
        if (Downloading is { isDone: true } download)
        {
            Downloading = null;
            Downloaded(download);
        }
    }

    private void Loaded(HttpRequest request)
    {
        if (request.error != null)
        {
            Tell(request.responseCode == 404 && Board == 2 ? "You have no verified game on this board yet."
                : "The board can't be shown: " + LeaderboardClient.Why(request) + ".");
            return;
        }
        BoardPage page;
        try { page = LeaderboardClient.ReadBoard(request.data); }
        catch (LeaderboardException e) { Tell("The board can't be shown: " + e.Message + "."); return; }
        bool more = appending;
        appending = false;
        // "More" had the focus: it goes on to the first of the places it brought.
        bool focused = More != null && EventSystem.current?.selected == More;
        DropMore();
        Tell(page.entries.Count > 0 || more ? "" : Board == 1 ? "Nobody has played today's challenge yet." : "No verified games on this board yet.");
        var me = PlayerIdentity.Name;
        GameObject? first = null;
        foreach (var entry in page.entries)
        {
            // A page asked for after places moved may repeat some: each place is shown once.
            if (more && Shown.Exists(e => e.rank == entry.rank && e.runId == entry.runId)) continue;
            Shown.Add(entry);
            var row = Row(entry, string.Equals(entry.player, me, StringComparison.OrdinalIgnoreCase));
            rows.Add(row);
            first ??= row;
        }
        if (Board != 2 && page.entries.Count > 0 && Shown.Count < page.total)
        {
            More = UiKit.Button(screen!.content, "More", "More  (" + Shown.Count.ToString(CultureInfo.InvariantCulture) + " of " +
                page.total.ToString(CultureInfo.InvariantCulture) + ")", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(600, 80), Palette.Button,
                ShowMore, 38, ButtonSoundEnum.Ok);
        }
        if (focused && EventSystem.current is { } events)
            events.Select(first?.GetComponentInChildren<Button>() ?? (Selectable?)More ?? tabs[Board]);
    }

    private GameObject Row(BoardEntry e, bool mine)
    {
        var row = screen!.content.NewChild("Entry");
        row.Rect(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(880, LeaderboardsScene.RowHeight));
        row.AddComponent<Image>(i =>
        {
            i.shape = ImageShape.RoundedRect; i.roundness = 0.3f; i.raycastTarget = false;
            i.color = (mine ? Palette.Violet : Palette.Button).WithAlpha(0.7f);
        });
        var line = "#" + e.rank.ToString(CultureInfo.InvariantCulture) + "   " + e.player;
        UiKit.Label(row, "Player", line, new Vector2(0, 0.5f), new Vector2(235, 0), 40, Palette.Text, 430).alignment = TextAlign.Left;
        UiKit.Label(row, "Score", e.score.ToString(CultureInfo.InvariantCulture) + "   " + GameResult.Duration(e.seconds),
            new Vector2(0, 0.5f), new Vector2(555, 0), 38, Palette.Accent, 220).alignment = TextAlign.Right;
        if (e.runId.Length > 0)
        {
            var id = e.runId;
            UiKit.Button(row, "Watch", "Watch", new Vector2(1, 0.5f), new Vector2(-100, 0), new Vector2(180, 76), Palette.Violet,
                () => Watch(id), 38);
        }
        return row;
    }

    /// <summary>Downloads the verified game <paramref name="runId"/> and plays it.</summary>
    public void Watch(string runId)
    {
        if (client == null || Downloading != null) return;
        Tell("Downloading the game…");
        Downloading = client.Replay(runId);
    }

    private void Downloaded(HttpRequest request)
    {
        if (request.error != null) { screen!.CannotPlay(LeaderboardClient.Why(request)); return; }
        // The server's limit, and every check of a file on disk: a download is played only as recorded.
        if (request.data.Length > LeaderboardClient.MaxReplayBytes) { screen!.CannotPlay("the download is larger than any game on the boards"); return; }
        Tell("");
        screen!.Play(() => ReplayFile.FromBytes(request.data), SceneNames.Leaderboards);
    }
}
