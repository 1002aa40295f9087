using System.Runtime.InteropServices;
using Capsid.Desktop.Window;
using Capsid.Engine;

namespace Capsid.Desktop.Tests.Window;

/// <summary>What native code prints on stderr while the sound device opens goes to the log, not the console.</summary>
public class NativeOutputTests : IDisposable
{
    private readonly List<(LogLevel level, string text)> logged = new();

    public NativeOutputTests()
    {
        Log.ClearListeners();
        Log.MessageLogged += (l, t) => logged.Add((l, t));
    }

    public void Dispose() => Log.ClearListeners();

    [DllImport("libc")] private static extern nint write(int fd, byte[] buffer, nint count);

    private static void NativeStderr(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        write(2, bytes, bytes.Length);
    }

    [Fact]
    public void Lines_written_to_the_native_stderr_meanwhile_become_warning_lines_of_the_log()
    {
        if (OperatingSystem.IsWindows()) return;
        NativeOutput.Quietly("audio device", () =>
        {
            NativeStderr("ALSA lib confmisc.c:855:(parse_card) cannot find card '0'\n");
            NativeStderr("ALSA lib pcm.c:2664:(snd_pcm_open_noupdate) Unknown PCM default\n\n");
        });
        Assert.Equal(
            [(LogLevel.Warning, "audio device: ALSA lib confmisc.c:855:(parse_card) cannot find card '0'"),
             (LogLevel.Warning, "audio device: ALSA lib pcm.c:2664:(snd_pcm_open_noupdate) Unknown PCM default")],
            logged);
    }

    [Fact]
    public void Stderr_is_put_back_even_when_the_opening_throws()
    {
        if (!OperatingSystem.IsLinux()) return;
        string Stderr() => new FileInfo("/proc/self/fd/2").LinkTarget ?? "";
        var before = Stderr();
        Assert.Throws<InvalidOperationException>(() => NativeOutput.Quietly("x", () =>
        {
            Assert.NotEqual(before, Stderr());
            throw new InvalidOperationException();
        }));
        Assert.Equal(before, Stderr());
        Assert.Empty(Directory.GetFiles(Path.GetTempPath(), "capsid-native-" + Environment.ProcessId + "-*"));
    }
}
