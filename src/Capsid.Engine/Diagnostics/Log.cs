using System.Globalization;
using System.Text;

namespace Capsid.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The debug log: lines at information, warning or error level, to stderr, to a file in the data
/// folder once <see cref="OpenFile"/> was called, and to any listener (tests read the lines there).</summary>
public static class Log
{
    private static FileStream? file;
    private static readonly object gate = new();

    /// <summary>Each line as it is written.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>Whether lines go to stderr (the desktop turns it on; tests leave it off).</summary>
    public static bool WriteToConsole { get; set; }

    /// <summary>Development builds: the Debug configuration, or CAPSID_DEV=1 in the environment.</summary>
    public static bool IsDevelopmentBuild { get; set; } = DefaultDevelopmentFlag();

    internal static bool DefaultDevelopmentFlag()
    {
#if DEBUG
        const bool debugBuild = true;
#else
        const bool debugBuild = false;
#endif
        return DevelopmentFlagFor(Environment.GetEnvironmentVariable("CAPSID_DEV"), debugBuild);
    }

    /// <summary>CAPSID_DEV=1 or 0 decides; anything else leaves the build configuration's choice.</summary>
    internal static bool DevelopmentFlagFor(string? env, bool debugBuild) => env switch
    {
        "1" => true,
        "0" => false,
        _ => debugBuild,
    };

    /// <summary>Drops every listener (between tests).</summary>
    public static void ClearListeners() => MessageLogged = null;

    internal static void Reset()
    {
        CloseFile();
        MessageLogged = null;
        WriteToConsole = false;
        ConsoleLevel = LogLevel.Info;
        IsDevelopmentBuild = DefaultDevelopmentFlag();
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>The least level that reaches stderr; lines below it go to the file and the listeners only.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Write(LogLevel level, string message) => Write(level, message, WriteToConsole && level >= ConsoleLevel);

    /// <summary>A line for the log file and the listeners, never the console (native libraries' chatter).</summary>
    public static void ToFileOnly(LogLevel level, string message) => Write(level, message, toConsole: false);

    private static void Write(LogLevel level, string message, bool toConsole)
    {
        MessageLogged?.Invoke(level, message);
        if (!toConsole && file == null) return;
        var line = level switch
        {
            LogLevel.Info => "[info] ",
            LogLevel.Warning => "[warn] ",
            _ => "[error] ",
        } + message;
        Exception? failure = null;
        lock (gate)
        {
            if (toConsole) Console.Error.WriteLine(line);
            if (file != null && !reportingFileFailure)
            {
                try
                {
                    DiskWrites.ThrowIfFaulted(filePath!);
                    file.Write(Encoding.UTF8.GetBytes(Clock.UtcNow.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) + line + "\n"));
                    DiskWrites.Succeeded(FileWriter);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failure = e; }
            }
        }
        if (failure == null) return;
        // The warning itself must not try the file again.
        reportingFileFailure = true;
        try { DiskWrites.Report(FileWriter, filePath!, failure, "its lines go to the console only until it can be written again."); }
        finally { reportingFileFailure = false; }
    }

    private const string FileWriter = "The log";
    private static string? filePath;
    private static bool reportingFileFailure;

    /// <summary>Starts writing the log to <paramref name="path"/> (replacing the previous run's file).</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            CloseFileInside();
            try
            {
                DiskWrites.ThrowIfFaulted(path);
                // A FIFO under the name would hold the game until something reads it: only a regular file is opened.
                var target = DiskWrites.CheckTarget(path);
                // Unbuffered: each line reaches the file at once, and closing never has bytes left to fail on.
                var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read, BufferSize = 0 };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                file = new FileStream(target, options);
                filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                if (!DiskWrites.InReportedFolder(path))
                    Warning("The log file " + path + " couldn't be opened (" + DiskWrites.Reason(e) + "); the log goes to the console only.");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) CloseFileInside();
    }

    private static void CloseFileInside()
    {
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        file = null;
        filePath = null;
    }
}
