using System.Diagnostics;

namespace Capsid.Engine;

/// <summary>Process-level services: frame rate target, data folder, identifier, quitting, opening a URL.</summary>
public static class Application
{
    public const string DefaultIdentifier = "com.capsid.game";

    public static int targetFrameRate { get; set; } = 60;
    public static string identifier { get; set; } = DefaultIdentifier;
    /// <summary>The save-compatibility version replays and records are filed under (<see cref="GameVersion.SaveKey"/>).</summary>
    public const string DefaultVersion = GameVersion.SaveKey;
    public static string version { get; set; } = DefaultVersion;
    public static bool QuitRequested { get; private set; }

    /// <summary>Whether the game runs on a phone or tablet (touch first). The desktop leaves it false.</summary>
    public static bool isMobilePlatform { get; set; }

    /// <summary>Where the game keeps its files: $CAPSID_DATA_DIR, else the platform's user data folder.</summary>
    public static string persistentDataPath => DataFolder.Path;

    public static void Quit() => QuitRequested = true;

    /// <summary>Replaces how URLs are opened (tests record them instead of starting a browser).</summary>
    public static Func<string, bool>? UrlOpener { get; set; }

    /// <summary>Opens an http(s) URL in the system browser, without a shell. Other schemes are refused.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("Refused to open a URL that is not http(s): " + url);
            return false;
        }
        if (UrlOpener != null) return UrlOpener(uri.AbsoluteUri);
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var p = Process.Start(psi);
            return p != null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Couldn't open the browser: " + e.Message);
            return false;
        }
    }

    /// <summary>Device vibration; desktops have none, so this only records the request.</summary>
    public static Action<int>? Vibrator { get; set; }
    public static void Vibrate(int milliseconds) => Vibrator?.Invoke(milliseconds);

    internal static void Reset()
    {
        targetFrameRate = 60;
        identifier = DefaultIdentifier;
        version = DefaultVersion;
        QuitRequested = false;
        isMobilePlatform = false;
        UrlOpener = null;
        Vibrator = null;
        WindowState.Reset();
    }
}
