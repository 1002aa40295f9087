using System.Diagnostics;
using Capsid.Engine;
using Capsid.Game.Replays;

namespace Capsid.Game.Tests.Replays;

/// <summary>What is not a small regular file under a replay's name: a FIFO (it would block every read, and the
/// writer that trims the folder), a link to an endless device, a dangling link, a file past the size limit. Each
/// is refused at once with its reason, listed among the replays, and left in place.</summary>
public class FifoAndDeviceReplayTests : GameTest
{
    private static void Mkfifo(string path)
    {
        using var p = Process.Start("mkfifo", path);
        p.WaitForExit();
    }

    /// <summary>The name, how it is made, and the reason it is refused with.</summary>
    public static TheoryData<string, Action<string>, string> NonRegularFiles => new()
    {
        { "fifo", Mkfifo, "it isn't a regular file" },
        { "zero", p => File.CreateSymbolicLink(p, "/dev/zero"), "it isn't a regular file" },
        { "dangling", p => File.CreateSymbolicLink(p, p + ".gone"), "it doesn't exist" },
        { "folder", p => Directory.CreateDirectory(p), "it is a folder, not a file" },
        { "huge", p => File.WriteAllBytes(p, "CAPSIDRP"u8.ToArray().Concat(new byte[ReplayFile.MaxFileSize]).ToArray()), "it is larger than 16 MB" },
    };

    [Theory]
    [MemberData(nameof(NonRegularFiles))]
    public async Task A_FIFO_or_device_is_refused_at_once_listed_with_its_reason_and_left_in_place(string name, Action<string> make, string reason)
    {
        if (OperatingSystem.IsWindows()) return;
        var library = ReplayLibrary.InDataFolder();
        Directory.CreateDirectory(library.Folder);
        var path = Path.Combine(library.Folder, name + ReplayFile.Extension);
        make(path);

        // On a thread of its own, so that a read that blocks fails the test instead of hanging it.
        var refused = await Task.Run(() => Assert.Throws<ReplayFileException>(() => ReplayFile.Load(path))).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(reason, refused.Message);

        // A saved game is written, the folder trimmed and listed past it.
        library.Add(new Replay { scene = "Game", gameVersion = Application.version, story = new Capsid.Game.Session.GameResult(1, 0, 0, "Phase 1") });
        var list = await Task.Run(library.List).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Single(list, e => e.header != null);
        if (name != "folder") Assert.Equal(reason, Assert.Single(list, e => e.header == null).error);
        Assert.True(File.Exists(path) || Directory.Exists(path) || FileKinds.IsDanglingLink(path));
    }
}
