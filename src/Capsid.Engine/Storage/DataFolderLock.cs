using System.Globalization;
using System.Text;

namespace Capsid.Engine;

/// <summary>
/// One running game per data folder: the game holds an exclusive lock on <c>.lock</c> in the folder for as long as
/// it runs (an OS file lock, which the system lets go when the process ends, however it ends), and notes its
/// process id in <c>.lock-owner</c> so that a second start can say which process has it.
/// </summary>
public static class DataFolderLock
{
    public const string FileName = ".lock";
    public const string OwnerFileName = ".lock-owner";
    /// <summary>The exit code of a start that found the folder in use (sysexits' EX_TEMPFAIL: try again later).</summary>
    public const int InUseExitCode = 75;

    private static FileStream? held;
    private static string? heldFolder;

    public static bool Held => held != null;

    /// <summary>Takes the lock of the current data folder. Null when this process may use the folder (the lock is
    /// held, or the folder can't be written at all, which the store reports itself); otherwise the one-line
    /// reason, naming the folder and the other process.</summary>
    public static string? Acquire()
    {
        var folder = DataFolder.Path;
        if (held != null && heldFolder == folder) return null;
        Release();
        var path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // Never FileMode.Create: that would empty the file before the lock is even tried.
            held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            heldFolder = folder;
        }
        catch (IOException e) when (InUse(e))
        {
            var owner = Owner(folder);
            return "another Capsid" + (owner != null ? " (process " + owner + ")" : "") + " is running on the data folder " + folder
                + "; close it first, or point CAPSID_DATA_DIR at another folder.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that can't be written can't be harmed by a second game either; the store says it is unusable.
            return null;
        }
        try { DiskWrites.WriteAtomically(System.IO.Path.Combine(folder, OwnerFileName), Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Lets the folder go (at the end of the run; the system does it anyway when the process dies).</summary>
    public static void Release()
    {
        if (held == null) return;
        try
        {
            var owner = System.IO.Path.Combine(heldFolder!, OwnerFileName);
            if (Owner(heldFolder!) == Environment.ProcessId.ToString(CultureInfo.InvariantCulture)) File.Delete(owner);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        held.Dispose();
        held = null;
        heldFolder = null;
    }

    /// <summary>The process id the holder noted, when it reads as one.</summary>
    private static string? Owner(string folder)
    {
        try
        {
            var text = FileReads.ReadAllText(System.IO.Path.Combine(folder, OwnerFileName), 64).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0 ? pid.ToString(CultureInfo.InvariantCulture) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // Windows: a sharing or lock violation; elsewhere the lock call's "would block".
    private static bool InUse(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35 || (e.HResult & 0xFFFF) is 32;
}
