/*
 * Tests the separate steps of talking to the score server without a connection. Settings are read
 * from a file written into the test's data folder, names are checked as plain strings, and a
 * signature is verified with the public key sent beside it. Server answers are made by completing
 * a request by hand with a chosen status and body, then passing it to the method that reads it.
 * Refused input comes back as a reason, a null or a placeholder, while a malformed board page
 * throws.
 */
using System.Security.Cryptography;
using System.Text;
using Capsid.Engine;
using Capsid.Game.Online;

namespace Capsid.Game.Tests.Online;

/// <summary>The pieces the client is made of: leaderboard.json, names, signatures and the readers of the server's
/// answers, each against what docs/leaderboard-api.md says.</summary>
public class LeaderboardClientTests : GameTest
{
    private string Write(string json)
    {
        Directory.CreateDirectory(DataDir);
        var path = Path.Combine(DataDir, LeaderboardSettings.FileName);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// The columns are the file's text, the address expected from it and the start of the problem,
    /// null for a usable file. A trailing slash is dropped from the address, and a refused one
    /// comes back as an empty string.
    /// </summary>
    public static TheoryData<string, string, string?> Files() => new()
    {
        { "{\"serverUrl\":\"https://scores.example.org/\"}", "https://scores.example.org", null },
        { "{\"serverUrl\":\"http://127.0.0.1:5080\"}", "http://127.0.0.1:5080", null },
        // As twitter.json's hosts: https, or plain http only to this machine; nothing but a path after the host.
        { "{\"serverUrl\":\"http://scores.example.org\"}", "", "leaderboard.json serverUrl is not an https address (plain http only to this machine)" },
        { "{\"serverUrl\":\"https://me:pw@scores.example.org\"}", "", "leaderboard.json serverUrl has a user name in it" },
        { "{\"serverUrl\":\"file:///etc/passwd\"}", "", "leaderboard.json serverUrl is not an address" },
        { "{\"serverUrl\":42}", "", "leaderboard.json serverUrl is not a quoted address" },
        { "{\"server\":\"https://scores.example.org\"}", "", "leaderboard.json has no \"serverUrl\"" },
        { "{ broken", "", "leaderboard.json couldn't be read" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_settings_file_gives_a_checked_address_or_one_line_saying_why_not(string json, string url, string? problem)
    {
        var settings = LeaderboardSettings.Load(Write(json));
        Assert.Equal(url, settings.ServerUrl);
        if (problem == null) Assert.Null(settings.Problem);
        else Assert.StartsWith(problem, settings.Problem);
        Assert.Equal(problem == null, settings.Usable);
        // A refused file logs exactly one warning and a good one none.
        Assert.Equal(problem == null ? 0 : 1, Logged.Count(l => l.level == LogLevel.Warning));
    }

    [Fact]
    public void Without_a_file_there_is_no_server_and_the_reason_names_the_file()
    {
        var settings = LeaderboardSettings.Load();
        Assert.False(settings.Usable);
        Assert.Contains(LeaderboardSettings.FileName, settings.Problem);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_refused_not_read()
    {
        // The path exists but is a folder, so the load must turn the failure into a problem text
        // and not let an exception out.
        Directory.CreateDirectory(Path.Combine(DataDir, LeaderboardSettings.FileName));
        var settings = LeaderboardSettings.Load();
        Assert.False(settings.Usable);
        Assert.StartsWith("leaderboard.json ", settings.Problem);
    }

    /// <summary>
    /// Both length limits are included: 3 and 16 characters pass, 2 and 17 fail. Accented letters
    /// are outside the set, so the ï is refused.
    /// </summary>
    [Theory]
    [InlineData("abc", null)]
    [InlineData("Player_One-2.0", null)]
    [InlineData("sixteen_chars_ok", null)]
    [InlineData("ab", "a name takes at least 3 characters")]
    [InlineData("seventeen_chars_x", "a name takes at most 16 characters")]
    [InlineData("two words", "a name takes only letters A–Z, digits and _ - .")]
    [InlineData("naïve", "a name takes only letters A–Z, digits and _ - .")]
    [InlineData("a/b/../c", "a name takes only letters A–Z, digits and _ - .")]
    [InlineData("", "a name takes at least 3 characters")]
    public void Names_take_3_to_16_characters_of_the_safe_set(string name, string? problem) =>
        Assert.Equal(problem, PlayerIdentity.CheckName(name));

    [Fact]
    public void A_submission_is_signed_over_name_board_and_body_hash_with_the_public_key_beside_it()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var body = Encoding.UTF8.GetBytes("replay bytes");
        var headers = PlayerIdentity.SignedHeaders(key, "Tester", "daily", body).ToDictionary(h => h.Key, h => h.Value);
        // The keys are compared as a sorted, complete list, so an extra header fails as much as a
        // missing one.
        Assert.Equal(["Capsid-Board", "Capsid-Key", "Capsid-Player", "Capsid-Signature"], headers.Keys.Order());
        Assert.Equal(("Tester", "daily"), (headers["Capsid-Player"], headers["Capsid-Board"]));

        // The check uses a second key object that holds just the public half from the header, as a
        // receiver would have it.
        using var check = ECDsa.Create();
        check.ImportSubjectPublicKeyInfo(Convert.FromBase64String(headers["Capsid-Key"]), out _);
        var signature = Convert.FromBase64String(headers["Capsid-Signature"]);
        // The fixed-field form for P-256 is two 32-byte numbers, 64 bytes in all; the DER form
        // varies in length and would not verify here.
        Assert.Equal(64, signature.Length);
        // The signed text is four parts joined by newlines, ending in the body's SHA-256 as
        // lowercase hex. Changing the order, a newline or the hex case makes verification fail.
        string Text(string name, string board, byte[] b) => "capsid-run-1\n" + name + "\n" + board + "\n" + Convert.ToHexStringLower(SHA256.HashData(b));
        bool Verifies(string text) => check.VerifyData(Encoding.UTF8.GetBytes(text), signature, HashAlgorithmName.SHA256,
            DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        Assert.True(Verifies(Text("Tester", "daily", body)));
        // Another name, board or body is not what was signed.
        Assert.False(Verifies(Text("Tester2", "daily", body)));
        Assert.False(Verifies(Text("Tester", "normal", body)));
        Assert.False(Verifies(Text("Tester", "daily", Encoding.UTF8.GetBytes("replay bytez"))));
    }

    /// <summary>
    /// An id that is a number, or an answer that isn't JSON, gives null and not an exception.
    /// </summary>
    public static TheoryData<string, string?> RunIds() => new()
    {
        { "{\"id\":\"0b5e-41f2_x\",\"status\":\"queued\"}", "0b5e-41f2_x" },
        // Ids go into request paths: nothing that could walk out of /v1/runs/ is taken.
        { "{\"id\":\"..\",\"status\":\"queued\"}", null },
        { "{\"id\":\"a/../../admin\",\"status\":\"queued\"}", null },
        { "{\"id\":\"a?b=1\",\"status\":\"queued\"}", null },
        { "{\"id\":42}", null },
        { "not json", null },
    };

    [Theory]
    [MemberData(nameof(RunIds))]
    public void Only_plain_run_ids_are_taken_from_the_server(string json, string? id)
    {
        Assert.Equal(id, LeaderboardClient.RunId(Answer(202, json)));
    }

    private static HttpRequest Answer(int code, string json)
    {
        var request = new HttpRequest("http://127.0.0.1/", "GET");
        // Complete is not public, so it is called by reflection, which the compiler can't check:
        // renaming it or changing its parameters breaks these tests when they run.
        typeof(HttpRequest).GetMethod("Complete", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(request, [code, Encoding.UTF8.GetBytes(json), code >= 400 ? code + " Error" : null]);
        return request;
    }

    /// <summary>
    /// An error field in a JSON body wins, with its line break turned into a space. The HTML body
    /// falls back to the status text, and a code of 0 means that no answer came.
    /// </summary>
    public static TheoryData<int, string, string> Failures() => new()
    {
        { 400, "{\"error\":\"Not a replay.\"}", "Not a replay." },
        { 400, "{\"error\":\"line one\\nline two\"}", "line one line two" },
        { 502, "<html>Bad gateway</html>", "the server answered 502 Error" },
        { 0, "", "the server couldn't be reached (no answer)" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_is_told_in_the_servers_own_sentence_or_what_went_wrong(int code, string body, string why)
    {
        var request = new HttpRequest("http://127.0.0.1/", "GET");
        // Code 0 is given no error text, unlike the other codes, so Why has to supply its own
        // words for it.
        typeof(HttpRequest).GetMethod("Complete", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(request, [code, Encoding.UTF8.GetBytes(body), code == 0 ? null : code + " Error"]);
        Assert.Equal(why, LeaderboardClient.Why(request));
    }

    [Fact]
    public void A_board_page_is_read_and_names_outside_the_safe_set_are_not_shown()
    {
        var page = LeaderboardClient.ReadBoard(Encoding.UTF8.GetBytes(
            "{\"board\":\"alltime\",\"gameVersion\":\"4.1.0\",\"speed\":100,\"day\":null,\"total\":2,\"entries\":[" +
            "{\"rank\":1,\"player\":\"Alpha\",\"score\":3000,\"seconds\":61.5,\"runId\":\"r1\",\"date\":\"2027-01-02\"}," +
            "{\"rank\":2,\"player\":\"<b>evil</b>\",\"score\":10,\"seconds\":1,\"runId\":\"../x\",\"date\":\"2027-01-02\"}]}"));
        Assert.Equal(2, page.total);
        Assert.Equal(new BoardEntry(1, "Alpha", 3000, 61.5f, "r1", "2027-01-02"), page.entries[0]);
        // The bad second row is kept, so the entries still agree with the total; its name becomes
        // a question mark and its run id an empty string.
        Assert.Equal(("?", ""), (page.entries[1].player, page.entries[1].runId));
        // Valid JSON of the wrong shape, a number where the entries belong, must surface as a
        // LeaderboardException.
        Assert.Throws<LeaderboardException>(() => LeaderboardClient.ReadBoard("{\"entries\":3}"u8.ToArray()));
    }
}
