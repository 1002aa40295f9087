namespace Capsid.Engine;

/// <summary>
/// The one way the writers (store, credentials, log, screenshots, the game's event file, records, replays) put bytes on
/// disk. Whole files go through a temporary file that is flushed and renamed, and removed again when the write
/// fails, so a full or read-only disk never leaves a torn file under the real name. Failures are reported once
/// per writer and cause: a disk that stays full gives one warning, not one a frame. Safe to call from any thread
/// (replays are saved off the game's thread).
/// </summary>
public static class DiskWrites
{
    public const string TemporarySuffix = ".tmp";

    private static readonly Dictionary<string, string> reportedCause = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    /// <summary>Tests: makes writes to the paths it returns an exception for fail as a full or read-only disk
    /// would. A whole-file write fails after half of its bytes reached the temporary file.</summary>
    public static Func<string, Exception?>? Fault { get; set; }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> atomically; <paramref name="privateFile"/>
    /// makes the file readable by the user only. A link is written through to the regular file it names; a device,
    /// FIFO or folder under the name is refused (<see cref="FileRefusedException"/>), never replaced. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> with nothing left behind.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes, bool privateFile = false)
    {
        path = CheckTarget(path);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        var tmp = path + TemporarySuffix;
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
            if (!OperatingSystem.IsWindows() && (privateFile || DataFolder.Holds(path)))
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                if (privateFile && !OperatingSystem.IsWindows())
                    File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                if (Fault?.Invoke(path) is { } fault)
                {
                    fs.Write(bytes[..(bytes.Length / 2)]);
                    throw fault;
                }
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Adds <paramref name="bytes"/> at the end of <paramref name="path"/> (created when missing). A
    /// failed append is cut off again, so the file never ends in half a record.</summary>
    public static void Append(string path, ReadOnlySpan<byte> bytes)
    {
        path = CheckTarget(path);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        // Unbuffered, so that what failed is known here and cut off, not left to a flush on closing.
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, Share = FileShare.Read, BufferSize = 0 };
        if (!OperatingSystem.IsWindows() && DataFolder.Holds(path)) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var fs = new FileStream(path, options);
        long before = fs.Seek(0, SeekOrigin.End);
        try
        {
            if (Fault?.Invoke(path) is { } fault)
            {
                fs.Write(bytes[..(bytes.Length / 2)]);
                throw fault;
            }
            fs.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { fs.SetLength(before); }
            catch (Exception cut) when (cut is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The regular file a write to <paramref name="path"/> goes to (a link's target), or throws
    /// <see cref="FileRefusedException"/> when something that is not a regular file holds the name.</summary>
    public static string CheckTarget(string path)
    {
        var target = FileKinds.WriteTarget(path);
        return FileKinds.Of(target) switch
        {
            FileKind.Other => throw new FileRefusedException(path, "isn't a regular file", FileKind.Other),
            FileKind.Directory => throw new FileRefusedException(path, "is a folder", FileKind.Directory),
            _ => target,
        };
    }

    /// <summary>A loader has already said that <paramref name="path"/> is not a file the game can use: the cause
    /// a write to it would fail with counts as reported for <paramref name="writer"/>, so saving adds no warning.</summary>
    public static void ReportedOnLoading(string writer, string path)
    {
        try { CheckTarget(path); }
        catch (FileRefusedException e) { Warning(writer, path, e.Reason, ""); }
    }

    /// <summary>Throws the injected fault for <paramref name="path"/>, if any (writers that keep a file open).</summary>
    public static void ThrowIfFaulted(string path)
    {
        if (Fault?.Invoke(path) is { } fault) throw fault;
    }

    /// <summary>Logs that <paramref name="writer"/> failed, unless it already reported this cause since its last
    /// success, or the cause is the data folder that was already reported as unwritable. True when logged.</summary>
    public static bool Report(string writer, string path, Exception e, string consequence) =>
        Report(writer, path, Reason(e), consequence);

    /// <summary>As above, for a writer that only has the reason in words.</summary>
    public static bool Report(string writer, string path, string cause, string consequence)
    {
        var warning = Warning(writer, path, cause, consequence);
        if (warning == null) return false;
        Log.Warning(warning);
        return true;
    }

    /// <summary>The warning <see cref="Report"/> would log, or null when it would stay quiet, for a writer that
    /// words it on a worker and logs it on the game's thread. Counts as reported.</summary>
    public static string? Warning(string writer, string path, string cause, string consequence)
    {
        lock (gate)
        {
            if (reportedCause.TryGetValue(writer, out var last) && last == cause) return null;
            reportedCause[writer] = cause;
        }
        if (InReportedFolder(path)) return null;
        return writer + " couldn't be written to " + path + " (" + cause + "); " + consequence;
    }

    /// <summary>A write of <paramref name="writer"/> worked: its next failure is reported again.</summary>
    public static void Succeeded(string writer)
    {
        lock (gate) reportedCause.Remove(writer);
    }

    /// <summary>The system's reason in a few words, without the path it often repeats.</summary>
    public static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "permission denied";
        if (e is FileRefusedException refused) return refused.Reason;
        var m = e.Message;
        int quote = m.IndexOf(" : '", StringComparison.Ordinal);
        if (quote > 0) m = m[..quote];
        return m.TrimEnd('.', ' ');
    }

    /// <summary>Whether <paramref name="path"/> lies in the data folder already reported as unwritable.</summary>
    public static bool InReportedFolder(string path) => DataFolder.ReportedUnwritable && IsInside(path, DataFolder.Path);

    internal static bool IsInside(string path, string folder)
    {
        var full = Path.GetFullPath(path);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal);
    }

    internal static void Reset()
    {
        lock (gate) reportedCause.Clear();
        Fault = null;
    }
}
