using System.Runtime.InteropServices;

namespace Capsid.Engine;

/// <summary>What a path names once links are followed.</summary>
public enum FileKind
{
    /// <summary>Nothing there, or a link whose target is gone.</summary>
    Missing,
    Regular,
    Directory,
    /// <summary>A FIFO, socket or device: opening it can block for ever or never end.</summary>
    Other,
}

/// <summary>Tells a regular file from a FIFO or a device before anything opens it. .NET has no public way to ask
/// the file's type, and opening a FIFO blocks until a writer comes, so the system is asked directly.</summary>
public static partial class FileKinds
{
    public static FileKind Of(string path)
    {
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        if (OperatingSystem.IsWindows())
            return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? FileKind.Other : FileKind.Regular;
        int mode = UnixMode(path);
        if (mode == Unavailable) return FileKind.Regular;
        if (mode == NotFound) return FileKind.Missing; // a dangling link: File.Exists says yes to the link itself
        return (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            _ => FileKind.Other,
        };
    }

    /// <summary>Whether <paramref name="path"/> is a symbolic link whose target does not exist.</summary>
    public static bool IsDanglingLink(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is not { Exists: true }
                && !Directory.Exists(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The file a write to <paramref name="path"/> lands in: the final target when it is a link, so that
    /// an atomic replace writes through the link instead of replacing it.</summary>
    public static string WriteTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return path;
        }
    }

    private const int Unavailable = -1, NotFound = -2;

    // st_mode of the file a path names, links followed.
    private static int UnixMode(string path)
    {
        try
        {
            if (OperatingSystem.IsLinux()) return LinuxMode(path);
            if (OperatingSystem.IsMacOS() || OperatingSystem.IsIOS()) return DarwinMode(path);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return Unavailable;
    }

    // statx's buffer has one layout on every Linux architecture; stx_mode is the 16-bit field at offset 28.
    private static unsafe int LinuxMode(string path)
    {
        const int AtFdCwd = -100, StatxType = 1;
        byte* buffer = stackalloc byte[256];
        if (statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return NotFound;
        return *(ushort*)(buffer + 28);
    }

    // Darwin's struct stat starts with a 32-bit st_dev, then the 16-bit st_mode.
    private static unsafe int DarwinMode(string path)
    {
        byte* buffer = stackalloc byte[512];
        if (stat(path, buffer) != 0) return NotFound;
        return *(ushort*)(buffer + 4);
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int stat(string path, byte* buffer);
}
