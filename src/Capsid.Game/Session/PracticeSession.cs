using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Session;

/// <summary>Whether the game scene about to be played is a practice game, and from where. Chosen in the Practice
/// screen, it holds through "Play again" and restarts, and ends when any other scene is loaded (the menu). A replay
/// sets the one it recorded while it plays. Part of the engine's state: the engine's reset forgets it.</summary>
public sealed class PracticeSession : IEngineSystem
{
    private PracticeStart? chosen;

    /// <summary>Last: one added in the middle of a frame moves no other system's turn.</summary>
    public int Order => int.MaxValue;

    public PracticeSession() => SceneManager.sceneLoading += OnSceneLoading;

    private static PracticeSession? Current => Loop.GetSystem<PracticeSession>();

    /// <summary>The start of the practice game being played or about to be, or null for a normal game.</summary>
    public static PracticeStart? Chosen => Current?.chosen;

    /// <summary>The practice game's best score from its start, as its game-over panel compares with: the records'
    /// in play, the recorded one in a replay. 0 for a normal game.</summary>
    public static int Best
    {
        get
        {
            if (AppServices.Find<IPlayback>() is { } replay) return replay.PracticeBest;
            return Chosen is { } start ? RecordsBook.Shared.PracticeBest(Application.version, start) : 0;
        }
    }

    /// <summary>The next game scene starts at <paramref name="start"/> (null: a normal game).</summary>
    public static void Choose(PracticeStart? start)
    {
        var session = Current;
        if (session == null)
        {
            if (start == null) return;
            Loop.AddSystem(session = new PracticeSession());
        }
        session.chosen = start;
    }

    private void OnSceneLoading(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single && name != SceneNames.Game && AppServices.Find<IPlayback>() == null) chosen = null;
    }

    public void Reset()
    {
        chosen = null;
        SceneManager.sceneLoading -= OnSceneLoading;
    }
}
