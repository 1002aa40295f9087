using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Capsid.Engine;
using Raylib_cs;

namespace Capsid.Desktop.Window;

/// <summary>Keeps the native libraries' own messages off the console: raylib's go to the game's log at their level,
/// and what the sound libraries print on stderr while the device opens (ALSA's dozens of lines without a sound
/// card) is caught in a file and written to the log as well.</summary>
public static unsafe class NativeOutput
{
    /// <summary>raylib's messages from now on go to <see cref="Log"/>: warnings and errors as such, the rest as
    /// information in development builds only.</summary>
    public static void RouteRaylibLog()
    {
        Raylib.SetTraceLogLevel(Log.IsDevelopmentBuild ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnRaylibMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
            if (quiet) { Log.ToFileOnly(level >= (int)TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Info, message); return; }
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Warning: Log.Warning(message); break;
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal: Log.Error(message); break;
                default: Log.ToFileOnly(LogLevel.Info, message); break;
            }
        }
        catch (Exception) { } // nothing may unwind into native code
    }

    private static bool quiet;

    /// <summary>Runs <paramref name="open"/> with the process's stderr sent to a scratch file, then writes what was
    /// caught to the log file as warning lines of <paramref name="source"/>; raylib's own lines in between also
    /// reach the file only.</summary>
    public static void Quietly(string source, Action open)
    {
        if (OperatingSystem.IsWindows()) { open(); return; }
        // A fresh name, created exclusively: nothing already at that path (a planted link) is written through.
        string scratch = Path.Combine(Path.GetTempPath(), "capsid-native-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N") + ".txt");
        int saved = -1, fd = -1;
        try
        {
            fd = Libc.open(scratch, Libc.O_WRONLY | Libc.O_CREAT | Libc.O_EXCL, 0x180 /* 0600 */);
            if (fd >= 0) saved = Libc.dup(2);
            if (saved >= 0 && Libc.dup2(fd, 2) < 0) { Libc.close(saved); saved = -1; }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { saved = -1; }
        quiet = true;
        try { open(); }
        finally
        {
            quiet = false;
            if (saved >= 0) { Libc.dup2(saved, 2); Libc.close(saved); }
            if (fd >= 0)
            {
                Libc.close(fd);
                LogCaught(source, scratch);
            }
        }
    }

    private static void LogCaught(string source, string scratch)
    {
        try
        {
            foreach (var line in File.ReadAllLines(scratch))
                if (line.Length > 0) Log.ToFileOnly(LogLevel.Warning, source + ": " + line);
            File.Delete(scratch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static class Libc
    {
        public const int O_WRONLY = 1;
        public static int O_CREAT => OperatingSystem.IsMacOS() ? 0x200 : 0x40;
        public static int O_EXCL => OperatingSystem.IsMacOS() ? 0x800 : 0x80;

        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
        [DllImport("libc")] public static extern int dup(int fd);
        [DllImport("libc")] public static extern int dup2(int fd, int fd2);
        [DllImport("libc")] public static extern int close(int fd);
    }
}
