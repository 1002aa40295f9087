using System.Diagnostics;

namespace Capsid.Engine.Tests.Storage;

/// <summary>One running game per data folder: the lock file is held for the run, a second holder is told which
/// folder and which process, and the lock is free again once its holder lets go or dies.</summary>
public class DataFolderLockTests : EngineTest
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "capsid-lock-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockTests() => DataFolder.Override(folder);

    public override void Dispose()
    {
        DataFolderLock.Release();
        base.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Another process holding the folder's lock as the game does, until its stdin closes or it is killed.</summary>
    private Process OtherHolder()
    {
        var lockFile = Path.Combine(folder, DataFolderLock.FileName);
        Directory.CreateDirectory(folder);
        // flock(1) takes the same kind of lock .NET takes for FileShare.None on Unix, and (-o) keeps it to itself,
        // not to the command it waits for.
        var p = Process.Start(new ProcessStartInfo("flock", ["-x", "-n", "-o", lockFile, "sh", "-c", "echo held; cat >/dev/null"])
        {
            RedirectStandardInput = true, RedirectStandardOutput = true,
        })!;
        Assert.Equal("held", p.StandardOutput.ReadLine());
        File.WriteAllText(Path.Combine(folder, DataFolderLock.OwnerFileName), p.Id + "\n");
        return p;
    }

    [Fact]
    public void The_first_start_holds_the_lock_and_notes_its_process_and_lets_both_go_at_the_end()
    {
        Assert.Null(DataFolderLock.Acquire());
        Assert.True(DataFolderLock.Held);
        Assert.Equal(Environment.ProcessId + "\n", File.ReadAllText(Path.Combine(folder, DataFolderLock.OwnerFileName)));
        // Held: a second open of the lock as exclusive as ours fails.
        Assert.ThrowsAny<IOException>(() => new FileStream(Path.Combine(folder, DataFolderLock.FileName), FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());

        DataFolderLock.Release();
        Assert.False(File.Exists(Path.Combine(folder, DataFolderLock.OwnerFileName)));
        new FileStream(Path.Combine(folder, DataFolderLock.FileName), FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose();
    }

    [Fact]
    public void A_second_start_is_told_the_folder_and_the_other_process_and_gets_the_folder_once_that_one_is_killed()
    {
        if (OperatingSystem.IsWindows() || !File.Exists("/usr/bin/flock")) return;
        var other = OtherHolder();
        try
        {
            var refusal = DataFolderLock.Acquire();
            Assert.Equal("another Capsid (process " + other.Id + ") is running on the data folder " + folder
                + "; close it first, or point CAPSID_DATA_DIR at another folder.", refusal);
            Assert.False(DataFolderLock.Held);
            // The refused start changed nothing there.
            Assert.Equal(other.Id + "\n", File.ReadAllText(Path.Combine(folder, DataFolderLock.OwnerFileName)));

            // Killed outright, it leaves its owner note behind but the system has let go of the lock.
            other.Kill();
            other.WaitForExit();
            Assert.Null(DataFolderLock.Acquire());
            Assert.True(DataFolderLock.Held);
        }
        finally
        {
            if (!other.HasExited) other.Kill();
            // The command it ran ends with its input.
            other.StandardInput.Close();
            other.Dispose();
        }
    }
}
