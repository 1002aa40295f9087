using System.Diagnostics;

namespace Capsid.Engine.Tests.Storage;

public class KeyValueStoreTests : EngineTest
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "capsid-store-" + Guid.NewGuid().ToString("N"));

    public KeyValueStoreTests()
    {
        Directory.CreateDirectory(dir);
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_reopen_with_their_kinds_and_absent_keys_read_empty()
    {
        var a = new KeyValueStore(dir);
        a.SetInt("i", -42);
        a.SetFloat("f", 0.1f);
        a.SetFloat("nan", float.NaN);
        a.SetString("s", "héllo \"world\"\n");
        a.SetInt("gone", 1);
        a.DeleteKey("gone");

        var b = new KeyValueStore(dir);
        Assert.Equal(-42, b.GetInt("i"));
        Assert.Equal(0.1f, b.GetFloat("f"));
        Assert.True(float.IsNaN(b.GetFloat("nan")));
        Assert.Equal("héllo \"world\"\n", b.GetString("s"));
        Assert.False(b.HasKey("gone"));
        Assert.Equal(0, b.GetInt("missing"));
        Assert.Equal("", b.GetString("missing"));
        Assert.Equal(0, b.GetInt("s"));
    }

    [Fact]
    public void A_corrupt_file_is_kept_aside_with_a_warning_and_the_store_starts_empty()
    {
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName), "{\"entries\": {\"a\": {\"t\": \"int\", \"v\": 1}");
        var warnings = new List<string>();
        Log.MessageLogged += (level, m) => { if (level == LogLevel.Warning) warnings.Add(m); };
        var store = new KeyValueStore(dir);
        Assert.False(store.HasKey("a"));
        Assert.Single(warnings);
        Assert.Single(Directory.GetFiles(dir, KeyValueStore.FileName + ".corrupt-*"));
        store.SetInt("b", 2);
        Assert.Equal(2, new KeyValueStore(dir).GetInt("b"));
    }

    [Fact]
    public void An_unwritable_folder_keeps_values_in_memory_with_one_warning()
    {
        var blocked = Path.Combine(dir, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var warnings = new List<string>();
        Log.MessageLogged += (level, m) => { if (level == LogLevel.Warning) warnings.Add(m); };
        var store = new KeyValueStore(Path.Combine(blocked, "inner"));
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Single(warnings);
    }

    [Fact]
    public void Protected_keys_never_reach_the_disk_in_clear_text()
    {
        const string secret = "tok-3f9a-very-secret";
        var a = new KeyValueStore(dir);
        a.ProtectKey("Token");
        a.SetString("Token", secret);
        a.SetString("Plain", "visible");
        foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(secret, File.ReadAllText(file));

        var b = new KeyValueStore(dir);
        b.ProtectKey("Token");
        Assert.True(b.HasKey("Token"));
        Assert.Equal(secret, b.GetString("Token"));
        b.DeleteKey("Token");
        Assert.False(new KeyValueStore(dir).HasKey("Token"));
    }

    [Fact]
    public void A_clear_text_token_from_an_older_file_moves_to_protected_storage()
    {
        var old = new KeyValueStore(dir);
        old.SetString("Token", "legacy-secret");
        var store = new KeyValueStore(dir);
        store.ProtectKey("Token");
        Assert.Equal("legacy-secret", store.GetString("Token"));
        Assert.DoesNotContain("legacy-secret", File.ReadAllText(Path.Combine(dir, KeyValueStore.FileName)));
    }

    [Fact]
    public void Killing_a_writer_at_any_moment_leaves_a_readable_store()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        for (int round = 0; round < 5; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(dir);
            using var p = Process.Start(psi)!;
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            Thread.Sleep(150 + round * 37);
            p.Kill();
            p.WaitForExit();

            var warnings = new List<string>();
            void OnLog(LogLevel level, string m) { if (level == LogLevel.Warning) warnings.Add(m); }
            Log.MessageLogged += OnLog;
            var store = new KeyValueStore(dir);
            store.ProtectKey("Secret");
            Log.MessageLogged -= OnLog;
            Assert.Empty(warnings);
            int counter = store.GetInt("Counter");
            Assert.True(counter > 0, "the writer made progress");
            Assert.True(store.GetString("Secret").StartsWith('s') || !store.HasKey("Secret"));
        }
    }
}
