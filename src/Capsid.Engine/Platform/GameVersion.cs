namespace Capsid.Engine;

/// <summary>The game's version, generated from the build's one Version property: <see cref="Release"/> (for
/// example 4.0.0) is what players, logs, crash reports and analytics see; <see cref="SaveKey"/> (its major.minor,
/// 4.0) is what replays and records are filed under, so a patch release still reads them; <see cref="Major"/>
/// names the best-score slot ("v4").</summary>
public static partial class GameVersion
{
    /// <summary>"Capsid 4.0.0": what --version prints and the window title shows.</summary>
    public const string Text = "Capsid " + Release;

    /// <summary>The best scores' version label, as the stored best-score keys name their versions.</summary>
    public static string BestScoreLabel => "v" + Major.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
