using Capsid.Engine;
using Capsid.Game.Session;

namespace Capsid.Game.Replays;

/// <summary>One recorded game: where it started from (version, seed, settings, clocks, screen size, the input
/// just before), every frame's delta and input, the state hash of every second, and how it ended.</summary>
public sealed class Replay
{
    /// <summary>The scene that was played (the game or the tutorial).</summary>
    public string scene = "";
    public string gameVersion = "";
    /// <summary>The run's seed, and how many samples the random source had taken when the game began.</summary>
    public int seed;
    public long randomDraws;
    public DateTime date;
    public int finalScore;
    public int frameCount;
    public uint finalHash;
    public GameResult story;
    /// <summary>A practice game's start; null for a normal game. Practice games keep their scores apart, and the
    /// leaderboards take none of them.</summary>
    public PracticeStart? practice;
    /// <summary>A practice game's best from its start when it began: what its game-over panel compared with.</summary>
    public int practiceBest;
    public bool IsPractice => practice != null;

    public List<KeyValueStore.StoredValue> settings = new();
    /// <summary>Development builds have debug keys that change play, so a replay plays with the flag it had.</summary>
    public bool developmentBuild;
    /// <summary>The game ended by a crash: its last frame is the one that threw.</summary>
    public bool crashed;
    public Loop.ClockState clock;
    public int screenWidth = Screen.DefaultWidth, screenHeight = Screen.DefaultHeight;
    /// <summary>What the first frame's input edges are taken against.</summary>
    public readonly InputHistory inputBefore = new();
    /// <summary>The encoded frames (see <see cref="FrameWriter"/>).</summary>
    public ByteBuffer frames = new(64 * 1024);
    /// <summary>The frames' times, kept apart from their input (empty: among it, as the first format has them).</summary>
    public ByteBuffer times = new(16);
    public List<uint> secondHashes = new();

    /// <summary>The replay format its frames are written in.</summary>
    public int format = ReplayFile.FormatVersion;

    /// <summary>Where it was read from or saved to, if anywhere.</summary>
    public string? path;
}
