using System.Globalization;
using Capsid.Engine;

namespace Capsid.Desktop;

/// <summary>Command-line options for automation: quit after N frames, screenshot, scripted input, fixed step, seed.
/// A bad command line throws <see cref="ArgumentException"/> with one line fit for the player.</summary>
public sealed class Options
{
    public const int MinWidth = Capsid.Game.Settings.WindowPlacement.MinWidth, MinHeight = Capsid.Game.Settings.WindowPlacement.MinHeight;
    public const int MaxSide = Capsid.Game.Settings.WindowPlacement.MaxSide;

    public int? Frames;
    public string? ScreenshotPath;
    public string? InputPath;
    public bool FixedStep;
    public int? Seed;
    public string? AudioOut;
    public string? Scene;
    public bool Bot;
    public string? ReplayPath;
    public bool Timing;
    /// <summary>--draw-whole: every frame drawn whole, as without a kept picture (to check the kept one against).</summary>
    public bool DrawWhole;
    public int Width = 540;
    public int Height = 960;
    /// <summary>Whether --size was given: it then wins over the window stored at the last exit.</summary>
    public bool SizeGiven;
    /// <summary>--render-icons: the folder to write the icon PNGs into (packaging), instead of playing.</summary>
    public string? IconsFolder;

    public const string Usage = """
        Usage: Capsid [options]
          --frames N          quit after N frames
          --screenshot PATH   write a PNG of the last frame to PATH, also when the game quits first
          --input FILE        play scripted key presses and touches (see README)
          --fixed-step        every frame advances exactly 1/60 s of game time
          --seed N            seed the random source (normal runs draw a fresh seed)
          --audio-out FILE    also write everything mixed to a WAV file
          --scene NAME        start in this scene instead of the boot scene (any case)
          --bot               a steering bot plays the game scene (demos, screenshots)
          --size WxH          initial window size (default: as the last run left it, else 540x960)
          --replay FILE       watch a recorded game, quit when it ends (with --frames, --screenshot, --audio-out, --size)
          --timing            print how long start-up took: to the window, the first frame, the first interactive scene
          --draw-whole        draw every frame whole, not only what changed (a software renderer's check)
          --version           print the game's version and quit
        """;

    /// <summary>Reads <paramref name="args"/>; a scene name is matched in any case against
    /// <paramref name="scenes"/> and kept in its registered spelling.</summary>
    public static Options Parse(string[] args, IEnumerable<string> scenes)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException(a + " needs a value.");
                return args[++i];
            }
            int NextInt(string what)
            {
                var text = Next();
                return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
                    ? v : throw new ArgumentException(a + " takes " + what + ", not '" + text + "'.");
            }
            switch (a)
            {
                case "--frames":
                    o.Frames = NextInt("a number of frames");
                    if (o.Frames < 1) throw new ArgumentException("--frames takes a number of frames from 1 up, not " + o.Frames + ".");
                    break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--input": o.InputPath = Next(); break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--seed": o.Seed = NextInt("a whole number"); break;
                case "--audio-out": o.AudioOut = Next(); break;
                case "--scene": o.Scene = SceneNamed(Next(), scenes); break;
                case "--bot": o.Bot = true; break;
                case "--replay": o.ReplayPath = Next(); break;
                case "--timing": o.Timing = true; break;
                case "--draw-whole": o.DrawWhole = true; break;
                case "--size": (o.Width, o.Height) = ParseSize(Next()); o.SizeGiven = true; break;
                case "--render-icons": o.IconsFolder = Next(); break;
                case "-h":
                case "--help":
                    throw new HelpRequested();
                case "--version":
                    throw new VersionRequested();
                default: throw new ArgumentException("unknown option '" + a + "' (--help lists them).");
            }
        }
        if (o.ReplayPath != null)
        {
            // A replay brings its own seed, input and first scene.
            string? clash = o.Bot ? "--bot" : o.InputPath != null ? "--input" : o.Seed != null ? "--seed" : o.Scene != null ? "--scene" : null;
            if (clash != null) throw new ArgumentException("--replay plays a recorded game and cannot be combined with " + clash + ".");
        }
        return o;
    }

    /// <summary>
    /// Returns the spelling from the list, not the one typed. The list is walked again for the
    /// error message, so it must allow more than one enumeration.
    /// </summary>
    private static string SceneNamed(string name, IEnumerable<string> scenes)
    {
        foreach (var s in scenes)
            if (string.Equals(s, name, StringComparison.OrdinalIgnoreCase)) return s;
        throw new ArgumentException("unknown scene '" + name + "' (scenes: " + string.Join(", ", scenes) + ").");
    }

    private static (int, int) ParseSize(string text)
    {
        // "540x960" gives two parts. "540x960x2" gives three and falls through to the message
        // about the form, while "-5x960" parses as two numbers and gets the one about the range.
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int h))
        {
            // Both limits are inclusive and apply to each side separately.
            if (w >= MinWidth && h >= MinHeight && w <= MaxSide && h <= MaxSide) return (w, h);
            throw new ArgumentException("--size " + text + " is out of range: from " + MinWidth + "x" + MinHeight
                + " to " + MaxSide + "x" + MaxSide + ".");
        }
        throw new ArgumentException("--size takes WIDTHxHEIGHT, for example 540x960, not '" + text + "'.");
    }

    /// <summary>Checks the files named on the command line before anything runs: outputs can be created (their
    /// folders are made), the input script can be read. Throws <see cref="ArgumentException"/>.</summary>
    public void CheckFiles()
    {
        if (ScreenshotPath != null) CheckOutput("--screenshot", ScreenshotPath);
        if (AudioOut != null) CheckOutput("--audio-out", AudioOut);
        if (InputPath != null) CheckInput("--input", InputPath);
        if (IconsFolder != null) CheckOutput("--render-icons", Path.Combine(IconsFolder, Capsid.Desktop.Window.IconArt.FileName(Capsid.Desktop.Window.IconArt.Size)));
    }

    /// <summary>The input script, read and checked line by line; null without --input.</summary>
    /// <summary>Reads the replay to watch, if one was named: a file that is not a replay, is damaged or comes
    /// from another version is refused here. Throws <see cref="ArgumentException"/>.</summary>
    public Capsid.Game.Replays.Replay? LoadReplay()
    {
        if (ReplayPath == null) return null;
        if (string.IsNullOrWhiteSpace(ReplayPath)) throw new ArgumentException("--replay needs a file path.");
        // Not opened here first: the replay's own read takes regular files only, up to its size limit.
        try
        {
            var replay = Capsid.Game.Replays.ReplayFile.Load(ReplayPath);
            var refusal = Capsid.Game.Replays.ReplayPlayer.Refusal(replay);
            if (refusal != null) throw new Capsid.Game.Replays.ReplayFileException(refusal);
            return replay;
        }
        catch (Capsid.Game.Replays.ReplayFileException e) when (e.InnerException is Capsid.Engine.FileRefusedException refused)
        {
            throw new ArgumentException("--replay '" + ReplayPath + "' " + refused.Reason + ".");
        }
        catch (Capsid.Game.Replays.ReplayFileException e)
        {
            throw new ArgumentException("replay '" + ReplayPath + "' can't be played: " + e.Message + ".");
        }
    }

    public InputScript? LoadScript()
    {
        if (InputPath == null) return null;
        CheckInput("--input", InputPath);
        try { return InputScript.Load(InputPath); }
        catch (FileRefusedException e)
        {
            throw new ArgumentException("--input '" + InputPath + "' " + e.Reason + ".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException("--input '" + InputPath + "' can't be read: " + Reason(e));
        }
        catch (FormatException e)
        {
            throw new ArgumentException("input script '" + InputPath + "' " + e.Message + ".");
        }
    }

    private static void CheckInput(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException(option + " needs a file path.");
        // Asked before anything opens it: opening a FIFO waits for a writer that may never come. A link whose
        // target is gone is a file that doesn't exist.
        switch (FileKinds.Of(path))
        {
            case FileKind.Directory: throw new ArgumentException(option + " '" + path + "' is a folder, not a file.");
            case FileKind.Missing: throw new ArgumentException(option + " '" + path + "' doesn't exist.");
            case FileKind.Other: throw new ArgumentException(option + " '" + path + "' isn't a regular file (a device or a FIFO can't be read).");
        }
        try { using var _ = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException(option + " '" + path + "' can't be read: " + Reason(e));
        }
    }

    private static void CheckOutput(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException(option + " needs a file path.");
        if (Directory.Exists(path) || Path.EndsInDirectorySeparator(path))
            throw new ArgumentException(option + " '" + path + "' is a folder, not a file.");
        // A device or a FIFO under the name is never written over, nor opened (a FIFO would wait for a reader).
        if (FileKinds.Of(FileKinds.WriteTarget(path)) == FileKind.Other)
            throw new ArgumentException(option + " '" + path + "' isn't a regular file (a device or a FIFO is never written over).");
        try
        {
            var full = FileKinds.WriteTarget(Path.GetFullPath(path));
            var dir = Path.GetDirectoryName(full);
            if (dir != null) Directory.CreateDirectory(dir);
            bool existed = File.Exists(full);
            using (new FileStream(full, existed ? FileMode.Open : FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ArgumentException(option + " '" + path + "' can't be created: " + Reason(e));
        }
    }

    /// <summary>The system's reason without the path it repeats.</summary>
    private static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied.",
        DirectoryNotFoundException => "its folder doesn't exist.",
        FileNotFoundException => "the file system doesn't allow a file there.",
        _ => e.Message.TrimEnd('.') + ".",
    };

    public sealed class HelpRequested : Exception { }
    public sealed class VersionRequested : Exception { }
}
