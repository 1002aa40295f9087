using Capsid.Engine;
using Twitter;

namespace Capsid.Game.Tests.Sharing;

public sealed class TwitterSettingsTests : GameTest
{
    private string WriteSettings(string json)
    {
        Directory.CreateDirectory(DataDir);
        string path = Path.Combine(DataDir, TwitterSettings.FileName);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_file_in_the_data_folder_sets_hosts_and_credentials_and_what_it_omits_keeps_the_default()
    {
        WriteSettings("{\"apiBaseUrl\":\"http://127.0.0.1:9000/\",\"consumerKey\":\"k\",\"consumerSecret\":\"s\"}");
        var settings = TwitterSettings.Load();
        Assert.Equal(("http://127.0.0.1:9000", TwitterSettings.DefaultUploadBaseUrl, "k", "s"),
            (settings.ApiBaseUrl, settings.UploadBaseUrl, settings.ConsumerKey, settings.ConsumerSecret));
    }

    [Theory]
    [InlineData("{\"apiBaseUrl\":\"file:///etc/passwd\"}")]
    [InlineData("{\"apiBaseUrl\":\"not a url\"}")]
    [InlineData("{ broken")]
    public void A_host_that_is_not_http_or_an_unreadable_file_keeps_the_defaults_with_a_warning(string json)
    {
        var settings = TwitterSettings.Load(WriteSettings(json));
        Assert.Equal(TwitterSettings.DefaultApiBaseUrl, settings.ApiBaseUrl);
        Assert.Contains(Logged, l => l.level == Capsid.Engine.LogLevel.Warning);
    }

    [Fact]
    public void Without_a_file_the_service_hosts_are_the_defaults_and_no_credentials_are_set()
    {
        var settings = TwitterSettings.Load();
        Assert.Equal(("https://api.twitter.com", "https://api.twitter.com", "", ""),
            (settings.ApiBaseUrl, settings.UploadBaseUrl, settings.ConsumerKey, settings.ConsumerSecret));
    }

    [Theory]
    [InlineData("https://api.example.com", "https://api.example.com")]
    [InlineData("https://api.example.com/", "https://api.example.com")]
    [InlineData("https://API.Example.com:8443/proxy/", "https://api.example.com:8443/proxy")]
    [InlineData("https://api.example.com/{1}", "https://api.example.com/%7B1%7D")]
    [InlineData("http://127.0.0.1:9000", "http://127.0.0.1:9000")]
    [InlineData("http://localhost:9000", "http://localhost:9000")]
    [InlineData("http://[::1]:9000", "http://[::1]:9000")]
    [InlineData("http://api.example.com", null)]
    [InlineData("http://10.0.0.5", null)]
    [InlineData("https://api.twitter.com@evil.example", null)]
    [InlineData("https://user:pw@api.example.com", null)]
    [InlineData("https://evil.example\\@api.twitter.com", null)]
    [InlineData("https://api.example.com/?x=1", null)]
    [InlineData("https://api.example.com#top", null)]
    [InlineData("https://api.example.com /x", null)]
    [InlineData("https://api.example.com\n", null)]
    [InlineData("https://", null)]
    [InlineData("ftp://api.example.com", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("//api.example.com", null)]
    [InlineData("api.example.com", null)]
    [InlineData("", null)]
    public void A_host_must_be_an_https_address_with_a_host_name_and_nothing_but_a_path(string value, string? used)
    {
        string json = "{\"apiBaseUrl\":" + "\"" + System.Text.Json.JsonEncodedText.Encode(value) + "\"" +
                      ",\"uploadBaseUrl\":\"https://api.example.com\",\"consumerKey\":\"k\"}";
        var settings = TwitterSettings.Load(WriteSettings(json));
        if (used != null)
        {
            Assert.Equal((used, (string?)null), (settings.ApiBaseUrl, settings.Problem));
            Assert.DoesNotContain(Logged, l => l.level == LogLevel.Warning);
            return;
        }
        // Refused: never sent anywhere, and the share screen says why.
        Assert.Equal(TwitterSettings.DefaultApiBaseUrl, settings.ApiBaseUrl);
        Assert.StartsWith("twitter.json: apiBaseUrl ", settings.Problem);
        var warning = Assert.Single(Logged, l => l.level == LogLevel.Warning);
        Assert.Contains("apiBaseUrl", warning.text);
    }

    [Fact]
    public void A_host_that_is_not_a_string_is_refused_by_name()
    {
        var settings = TwitterSettings.Load(WriteSettings("{\"apiBaseUrl\":443}"));
        Assert.Equal("twitter.json: apiBaseUrl is not a quoted address", settings.Problem);
    }

    [Fact]
    public void The_upload_host_is_checked_as_the_api_host_is()
    {
        var settings = TwitterSettings.Load(WriteSettings("{\"uploadBaseUrl\":\"http://upload.example.com\"}"));
        Assert.Equal((TwitterSettings.DefaultUploadBaseUrl, "twitter.json: uploadBaseUrl is not an https address (plain http only to this machine)"),
            (settings.UploadBaseUrl, settings.Problem));
    }

    [Fact]
    public void A_file_past_the_size_limit_is_not_read_and_sharing_says_so()
    {
        string path = WriteSettings("{\"consumerKey\":\"" + new string('k', (int)TwitterSettings.MaxFileBytes) + "\"}");
        var settings = TwitterSettings.Load(path);
        Assert.Equal(("", "twitter.json couldn't be read"), (settings.ConsumerKey, settings.Problem));
        Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.text.Contains(path));
    }
}
