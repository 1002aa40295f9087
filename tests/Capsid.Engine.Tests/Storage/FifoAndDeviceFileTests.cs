using System.Diagnostics;

namespace Capsid.Engine.Tests.Storage;

/// <summary>Reads take regular files only and stop at a limit; writes go through links and never replace a device,
/// FIFO or folder that holds the name.</summary>
public class FifoAndDeviceFileTests : EngineTest
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "capsid-fifo-" + Guid.NewGuid().ToString("N"));

    public FifoAndDeviceFileTests() => Directory.CreateDirectory(dir);

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(dir, true);
    }

    private string Fifo()
    {
        var path = Path.Combine(dir, "fifo");
        using var p = Process.Start("mkfifo", path);
        p.WaitForExit();
        return path;
    }

    private string Link(string name, string target)
    {
        var path = Path.Combine(dir, name);
        File.CreateSymbolicLink(path, target);
        return path;
    }

    [Fact]
    public void Reads_refuse_what_is_not_a_small_regular_file()
    {
        if (OperatingSystem.IsWindows()) return;
        var big = Path.Combine(dir, "big");
        File.WriteAllBytes(big, new byte[2048]);
        var cases = new (string path, string reason)[]
        {
            (Fifo(), "isn't a regular file"),
            ("/dev/zero", "isn't a regular file"),
            (Link("zero", "/dev/zero"), "isn't a regular file"),
            (Link("dangling", Path.Combine(dir, "gone")), "doesn't exist"),
            (Path.Combine(dir, "missing"), "doesn't exist"),
            (dir, "is a folder, not a file"),
            (big, "is larger than 1 KB"),
        };
        foreach (var (path, reason) in cases)
        {
            var e = Assert.Throws<FileRefusedException>(() => FileReads.ReadAllBytes(path, 1024));
            Assert.Equal(reason, e.Reason);
        }
        Assert.Equal(2048, FileReads.ReadAllBytes(Link("big-link", big), 4096).Length);
        Assert.True(FileKinds.IsDanglingLink(Path.Combine(dir, "dangling")));
        Assert.False(FileKinds.IsDanglingLink(big));
    }

    [Fact]
    public void Text_reads_skip_a_byte_order_mark()
    {
        var path = Path.Combine(dir, "bom.txt");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'a', (byte)'\n', (byte)'b']);
        Assert.Equal("a\nb", FileReads.ReadAllText(path, 100));
        Assert.Equal(["a", "b"], FileReads.ReadAllLines(path, 100));
    }

    [Fact]
    public void Writes_go_through_links_and_never_replace_a_FIFO_or_device()
    {
        if (OperatingSystem.IsWindows()) return;
        var fifo = Fifo();
        Assert.Throws<FileRefusedException>(() => DiskWrites.WriteAtomically(fifo, [1, 2, 3]));
        Assert.Equal(FileKind.Other, FileKinds.Of(fifo));
        Assert.Throws<FileRefusedException>(() => DiskWrites.Append(fifo, [1]));
        var devLink = Link("full", "/dev/full");
        Assert.Throws<FileRefusedException>(() => DiskWrites.WriteAtomically(devLink, [1]));
        Assert.NotNull(new FileInfo(devLink).LinkTarget);

        var real = Path.Combine(dir, "real");
        File.WriteAllBytes(real, [0]);
        var link = Link("link", real);
        DiskWrites.WriteAtomically(link, [7, 8]);
        Assert.Equal([7, 8], File.ReadAllBytes(real));
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.False(File.Exists(real + DiskWrites.TemporarySuffix));
    }

    [Fact]
    public async Task A_fifo_or_device_as_the_log_is_refused_with_one_warning_instead_of_holding_the_game()
    {
        if (OperatingSystem.IsWindows()) return;
        var warnings = new List<string>();
        Log.MessageLogged += (level, m) => { if (level == LogLevel.Warning) warnings.Add(m); };
        try
        {
            foreach (var path in new[] { Fifo(), Link("log-link", "/dev/null") })
            {
                warnings.Clear();
                var opening = Task.Run(() => Log.OpenFile(path));
                Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(10))) == opening, "opening the log waited on " + path);
                Assert.Contains("isn't a regular file", Assert.Single(warnings));
                Log.Info("still running");
                Assert.NotEqual(FileKind.Regular, FileKinds.Of(path));
            }
        }
        finally { Log.CloseFile(); }
    }
}
