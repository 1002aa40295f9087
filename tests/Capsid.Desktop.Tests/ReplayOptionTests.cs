using System.Diagnostics;
using Capsid.Desktop;

namespace Capsid.Desktop.Tests;

/// <summary>`--replay` naming what is not a replay file: refused before the window opens with one line, and
/// never left waiting on a FIFO or reading an endless device.</summary>
public sealed class ReplayOptionTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "capsid-replay-option-" + Guid.NewGuid().ToString("N"));

    public ReplayOptionTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static void Mkfifo(string path)
    {
        using var p = Process.Start("mkfifo", path);
        p.WaitForExit();
    }

    public static TheoryData<Action<string>, string> NonRegularFiles => new()
    {
        { Mkfifo, "--replay '{path}' isn't a regular file." },
        { p => File.CreateSymbolicLink(p, "/dev/zero"), "--replay '{path}' isn't a regular file." },
        { p => File.CreateSymbolicLink(p, p + ".gone"), "--replay '{path}' doesn't exist." },
        { p => Directory.CreateDirectory(p), "--replay '{path}' is a folder, not a file." },
        { p => File.WriteAllBytes(p, new byte[17 * 1024 * 1024]), "--replay '{path}' is larger than 16 MB." },
    };

    [Theory]
    [MemberData(nameof(NonRegularFiles))]
    public async Task A_FIFO_or_device_is_refused_at_once_with_one_line(Action<string> make, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(dir, "game.capsidreplay");
        make(path);
        var o = Options.Parse(["--replay", path], ["Boot", "Menu", "Game"]);
        var e = await Task.Run(() => Assert.Throws<ArgumentException>(() => o.LoadReplay())).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(expected.Replace("{path}", path), e.Message);
    }
}
