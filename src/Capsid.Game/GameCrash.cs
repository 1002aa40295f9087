using System.Globalization;
using Capsid.Engine;
using Capsid.Game.Replays;

namespace Capsid.Game;

/// <summary>What the host does with an exception that came out of a frame: the game being recorded is saved up to
/// that frame as a replay marked as ended by a crash, the saves still pending are finished, and the report is
/// written (<see cref="CrashReport"/>). The host then says where the report is and exits with
/// <see cref="CrashReport.ExitCode"/>.</summary>
public static class GameCrash
{
    /// <summary>Returns the report file, or null when it couldn't be written (the log has it then).</summary>
    public static string? Report(Exception e, string where)
    {
        string replayLine;
        int frame = Time.frameCount;
        try
        {
            var r = AppServices.Find<ReplayRecorder>()?.FinishCrashed();
            // The game's record and replay (and the store) reach the disk before the report names them.
            BackgroundWrites.Flush();
            if (r == null) replayLine = "Replay: none (no game was being recorded)";
            else
            {
                frame = r.frameCount;
                replayLine = "Replay: " + (r.path != null && File.Exists(r.path) ? r.path : "(couldn't be saved)")
                    + " (" + r.scene + ", score " + r.finalScore.ToString(CultureInfo.InvariantCulture) + "; `--replay` plays it to frame "
                    + r.frameCount.ToString(CultureInfo.InvariantCulture) + ", the one that threw)";
            }
        }
        catch (Exception inner)
        {
            replayLine = "Replay: couldn't be saved (" + inner.Message + ")";
        }
        var extra = replayLine + "\nFrames the engine completed: " + Time.frameCount.ToString(CultureInfo.InvariantCulture)
            + "\nScene: " + (SceneManager.GetActiveScene()?.name ?? "none");
        return CrashReport.Write(e, where, frame, extra);
    }
}
