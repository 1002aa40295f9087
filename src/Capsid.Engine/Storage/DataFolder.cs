namespace Capsid.Engine;

/// <summary>The user's data folder for the game: $CAPSID_DATA_DIR when set, else $XDG_DATA_HOME/Capsid or
/// ~/.local/share/Capsid on Linux, and the platform's application-data folder elsewhere. Always an absolute
/// path: without a usable home folder it falls back to the temporary folder, with a warning.</summary>
public static class DataFolder
{
    public const string AppFolderName = "Capsid";
    private static string? overridePath;
    private static bool fallbackWarned;
    private static string? isolationRoot;
    private static int isolatedFolders;

    /// <summary>Whether <see cref="Ensure"/> found the folder unwritable and said so (writers then stay quiet
    /// about that same folder).</summary>
    public static bool ReportedUnwritable { get; private set; }

    public static string Path => Resolve(warn: true);

    private static string Resolve(bool warn)
    {
        if (overridePath != null) return overridePath;
        var env = Environment.GetEnvironmentVariable("CAPSID_DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return System.IO.Path.GetFullPath(env);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, AppFolderName);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (IsUsableBase(home)) return System.IO.Path.Combine(home, ".local", "share", AppFolderName);
            return Fallback("the home folder ($HOME) is missing or doesn't exist", warn);
        }
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return IsUsableBase(appData) ? System.IO.Path.Combine(appData, AppFolderName) : Fallback("the application-data folder is missing", warn);
    }

    private static bool IsUsableBase(string folder) => folder.Length > 0 && System.IO.Path.IsPathRooted(folder);

    private static string Fallback(string why, bool warn)
    {
        var user = Environment.UserName;
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), AppFolderName + (string.IsNullOrEmpty(user) ? "" : "-" + user));
        if (warn && !fallbackWarned)
        {
            fallbackWarned = true;
            Log.Warning("The data folder falls back to " + path + " because " + why + "; set CAPSID_DATA_DIR to keep saves elsewhere.");
        }
        return path;
    }

    /// <summary>Points the data folder elsewhere for this process (tests); null restores the default.</summary>
    public static void Override(string? path) => overridePath = path;

    /// <summary>For test processes: from now on the data folder, and the one after every engine reset, is a new
    /// empty folder under <paramref name="root"/>, so that no test reaches the user's saves whatever it resets.
    /// The root is removed when the process ends. <see cref="Override"/> still points it elsewhere until the next
    /// reset (null: the default, for tests of the default).</summary>
    public static void IsolateUnder(string root)
    {
        isolationRoot = System.IO.Path.GetFullPath(root);
        overridePath = NextIsolatedFolder();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(isolationRoot, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
    }

    private static string? NextIsolatedFolder() =>
        isolationRoot == null ? null : System.IO.Path.Combine(isolationRoot, (++isolatedFolders).ToString(System.Globalization.CultureInfo.InvariantCulture));

    internal static void Reset()
    {
        overridePath = NextIsolatedFolder();
        fallbackWarned = false;
        ReportedUnwritable = false;
    }

    /// <summary>Creates the folder when missing and checks that files can be written in it. False, with one
    /// clear warning, when they cannot: settings, scores and the log then last until the game closes.</summary>
    public static bool Ensure()
    {
        var path = Path;
        try
        {
            CreatePrivate(path);
            var probe = System.IO.Path.Combine(path, ".write-check" + DiskWrites.TemporarySuffix);
            DiskWrites.ThrowIfFaulted(probe);
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            ReportedUnwritable = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!ReportedUnwritable)
                Log.Warning("The data folder " + path + " can't be written (" + DiskWrites.Reason(e)
                    + "): settings, best scores and the log last only until the game closes.");
            ReportedUnwritable = true;
            return false;
        }
    }

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode Shared = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>The log, records and replays are the player's alone: the folder is made readable by its owner only,
    /// and one an earlier build left open to others is closed at start. A folder named by CAPSID_DATA_DIR that
    /// already exists is the player's to set, and a shared one (sticky, as /tmp) is never touched.</summary>
    private static void CreatePrivate(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        if (!Directory.Exists(path))
        {
            var parent = System.IO.Path.GetDirectoryName(System.IO.Path.TrimEndingDirectorySeparator(path));
            if (parent != null) Directory.CreateDirectory(parent);
            Directory.CreateDirectory(path, OwnerOnly);
            return;
        }
        if (overridePath == null && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CAPSID_DATA_DIR"))) return;
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & Shared) != 0 && (mode & UnixFileMode.StickyBit) == 0) File.SetUnixFileMode(path, mode & ~Shared);
        }
        // Another user's folder stays as it is; whether it can be written is asked next.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Whether <paramref name="path"/> lies in the data folder (its files are made readable by the user only).</summary>
    internal static bool Holds(string path) => DiskWrites.IsInside(path, Resolve(warn: false));

    /// <summary>Removes temporary files that an interrupted write left in the folder (at start-up, when nothing
    /// else writes there).</summary>
    public static void RemoveLeftoverTemporaryFiles()
    {
        var path = Path;
        RemoveTemporaryFilesIn(path);
        RemoveTemporaryFilesIn(System.IO.Path.Combine(path, ProtectedStorage.KeyFolderName));
    }

    /// <summary>Removes the temporary files interrupted writes left in <paramref name="dir"/>, if it exists.</summary>
    public static void RemoveTemporaryFilesIn(string dir)
    {
        if (!Directory.Exists(dir)) return;
        try
        {
            foreach (var tmp in Directory.EnumerateFiles(dir, "*" + DiskWrites.TemporarySuffix))
            {
                try { File.Delete(tmp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
