using System.Globalization;

namespace Capsid.Desktop;

/// <summary>Command-line options for automation: quit after N frames, screenshot, scripted input, fixed step, seed.</summary>
public sealed class Options
{
    public int? Frames;
    public string? ScreenshotPath;
    public string? InputPath;
    public bool FixedStep;
    public int? Seed;
    public string? AudioOut;
    public string? Scene;
    public bool Bot;
    public bool Timing;
    public int Width = 540;
    public int Height = 960;
    /// <summary>Whether --size was given: it then wins over the window stored at the last exit.</summary>
    public bool SizeGiven;

    public const string Usage = """
        Usage: Capsid [options]
          --frames N          quit after N frames
          --screenshot PATH   write a PNG of the last frame to PATH
          --input FILE        play scripted key presses and touches (see README)
          --fixed-step        every frame advances exactly 1/60 s of game time
          --seed N            seed the random source (normal runs are unseeded)
          --audio-out FILE    also write everything mixed to a WAV file
          --scene NAME        start in this scene instead of the boot scene (development)
          --bot               a steering bot plays the game scene (demos, screenshots)
          --size WxH          initial window size (default: as the last run left it, else 540x960)
          --timing            print how long start-up took: to the window, the first frame, the first interactive scene
        """;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("Option " + a + " needs a value.");
            int NextInt() => int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
                ? v : throw new ArgumentException("Option " + a + " needs a whole number.");
            switch (a)
            {
                case "--frames": o.Frames = Math.Max(1, NextInt()); break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--input": o.InputPath = Next(); break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--seed": o.Seed = NextInt(); break;
                case "--audio-out": o.AudioOut = Next(); break;
                case "--scene": o.Scene = Next(); break;
                case "--bot": o.Bot = true; break;
                case "--timing": o.Timing = true; break;
                case "--size":
                {
                    var parts = Next().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out o.Width) || !int.TryParse(parts[1], out o.Height))
                        throw new ArgumentException("--size takes WIDTHxHEIGHT, for example 540x960.");
                    o.SizeGiven = true;
                    break;
                }
                case "-h":
                case "--help":
                    throw new HelpRequested();
                default: throw new ArgumentException("Unknown option " + a + ".");
            }
        }
        return o;
    }

    public sealed class HelpRequested : Exception { }
}
