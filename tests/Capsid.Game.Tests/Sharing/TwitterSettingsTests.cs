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
}
