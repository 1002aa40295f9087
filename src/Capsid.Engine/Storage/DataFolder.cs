namespace Capsid.Engine;

/// <summary>The user's data folder for the game: $CAPSID_DATA_DIR when set, else $XDG_DATA_HOME/Capsid or
/// ~/.local/share/Capsid on Linux, and the platform's application-data folder elsewhere.</summary>
public static class DataFolder
{
    public const string AppFolderName = "Capsid";
    private static string? overridePath;

    public static string Path
    {
        get
        {
            if (overridePath != null) return overridePath;
            var env = Environment.GetEnvironmentVariable("CAPSID_DATA_DIR");
            if (!string.IsNullOrEmpty(env)) return env;
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, AppFolderName);
                return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", AppFolderName);
            }
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolderName);
        }
    }

    /// <summary>Points the data folder elsewhere for this process (tests); null restores the default.</summary>
    public static void Override(string? path) => overridePath = path;

    internal static void Reset() => overridePath = null;

    /// <summary>Creates the folder when missing; false (with a warning) when it cannot be made.</summary>
    public static bool Ensure()
    {
        try
        {
            Directory.CreateDirectory(Path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Data folder '" + Path + "' couldn't be created: " + e.Message);
            return false;
        }
    }
}
