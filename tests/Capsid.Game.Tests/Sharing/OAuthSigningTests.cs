using Twitter;

namespace Capsid.Game.Tests.Sharing;

/// <summary>Signing is checked against published and independently computed values, never against itself.</summary>
public sealed class OAuthSigningTests : IDisposable
{
    private readonly Func<DateTime> savedClock = API.UtcNow;
    private readonly Func<Random> savedRandom = API.NonceRandom;

    public void Dispose()
    {
        API.UtcNow = savedClock;
        API.NonceRandom = savedRandom;
    }

    /// <summary>A generator that always draws the bottom or the top of the asked range.</summary>
    private sealed class EdgeRandom(bool top) : Random
    {
        public override int Next(int minValue, int maxValue) => top ? maxValue - 1 : minValue;
    }

    [Fact]
    public void Signature_matches_the_published_example_of_RFC_5849()
    {
        // RFC 5849 section 1.2: the signed GET of photos.example.net (its query parameters are signed too).
        var map = new Dictionary<string, string>
        {
            ["file"] = "vacation.jpg",
            ["size"] = "original",
            ["oauth_consumer_key"] = "dpf43f3p2l4k3l03",
            ["oauth_token"] = "nnch734d00sl2jdk",
            ["oauth_signature_method"] = "HMAC-SHA1",
            ["oauth_timestamp"] = "137131202",
            ["oauth_nonce"] = "chapoH",
            ["oauth_consumer_secret"] = "kd94hf93k423kf44",
            ["oauth_token_secret"] = "pfkkdhi9sl3r4s00",
        };
        Assert.Equal("MdpQcU8iPSUjWoN/UDMsK2sui9I=", API.GenerateSignature("GET", "http://photos.example.net/photos", map));
    }

    [Fact]
    public void Without_a_token_secret_the_key_is_the_encoded_consumer_secret_and_an_ampersand()
    {
        // Expected value computed with Python's hmac over the key "c%26s&" and the request-token base string.
        var map = new Dictionary<string, string>
        {
            ["oauth_callback"] = "oob",
            ["oauth_consumer_key"] = "ck",
            ["oauth_nonce"] = "1E208",
            ["oauth_signature_method"] = "HMAC-SHA1",
            ["oauth_timestamp"] = "1318622958",
            ["oauth_version"] = "1.0",
            ["oauth_consumer_secret"] = "c&s",
        };
        Assert.Equal("d63JXXbQCD1h047Mli46fn15PVI=", API.GenerateSignature("POST", "http://127.0.0.1:8080/oauth/request_token", map));
    }

    [Fact]
    public void A_token_secret_is_percent_encoded_into_the_key_like_the_consumer_secret()
    {
        // Expected value computed with Python's hmac over the key "c%26s&t%26s%2B%C3%A9%2F%25"; the key with the
        // token secret left raw would give "SYAVcpfwaWerIuXNQDBwqP6Bsd0=".
        var map = new Dictionary<string, string>
        {
            ["status"] = "Hi",
            ["oauth_consumer_key"] = "ck",
            ["oauth_nonce"] = "1E208",
            ["oauth_signature_method"] = "HMAC-SHA1",
            ["oauth_timestamp"] = "1318622958",
            ["oauth_token"] = "tk",
            ["oauth_version"] = "1.0",
            ["oauth_consumer_secret"] = "c&s",
            ["oauth_token_secret"] = "t&s+é/%",
        };
        Assert.Equal("yTtEh2Cx74mZxz7KhFX7gConfsI=", API.GenerateSignature("POST", "http://127.0.0.1:8080/1.1/statuses/update.json", map));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("AZaz09-._~", "AZaz09-._~")]
    [InlineData("Hello world", "Hello%20world")]
    [InlineData("!*'()", "%21%2A%27%28%29")]
    [InlineData(":/?#[]@&=+$,;%", "%3A%2F%3F%23%5B%5D%40%26%3D%2B%24%2C%3B%25")]
    [InlineData("é", "%C3%A9")]
    [InlineData("Grüße 😀", "Gr%C3%BC%C3%9Fe%20%F0%9F%98%80")]
    [InlineData("a\nb", "a%0Ab")]
    public void Values_are_percent_encoded_keeping_only_unreserved_characters(string? value, string expected)
    {
        Assert.Equal(expected, API.UrlEncode(value));
    }

    [Fact]
    public void Long_values_escape_in_runs_as_if_escaped_whole_even_with_a_surrogate_pair_on_a_run_boundary()
    {
        string text = new string('a', 1999) + "😀" + new string('+', 3000) + "é";
        Assert.Equal(Uri.EscapeDataString(text), API.EscapeString(text));
        Assert.StartsWith(new string('a', 1999) + "%F0%9F%98%80%2B", API.UrlEncode(text));
    }

    [Fact]
    public void Parameter_string_sorts_by_name_in_byte_order_then_by_value_and_is_encoded_once_more()
    {
        var pairs = new List<KeyValuePair<string, string>>
        {
            new("b", "x y"), new("a_b", "1"), new("ab", "1"), new("a", "2"), new("a", "1"), new("Z", ""),
        };
        // Z < a < a_b < ab < b in byte order; the empty value keeps its "=".
        Assert.Equal("Z%3D%26a%3D1%26a%3D2%26a_b%3D1%26ab%3D1%26b%3Dx%2520y", API.UrlEncode(pairs));
    }

    [Theory]
    [InlineData("https://api.example.com:443/oauth/request_token", "https://api.example.com/oauth/request_token")]
    [InlineData("http://api.example.com/1.1/statuses/update.json", "http://api.example.com/1.1/statuses/update.json")]
    [InlineData("http://127.0.0.1:8080/oauth/access_token", "http://127.0.0.1:8080/oauth/access_token")]
    [InlineData("https://upload.example.com:8443/a", "https://upload.example.com:8443/a")]
    [InlineData("http://example.com:443/a", "http://example.com:443/a")]
    [InlineData("HTTPS://Example.COM/Path?q=1#f", "https://example.com/Path")]
    public void Base_string_uri_keeps_only_a_non_default_port_and_drops_query_and_fragment(string url, string expected)
    {
        Assert.Equal(expected, API.NormalizeUrl(new Uri(url)));
    }

    [Theory]
    [InlineData(false, "1E208")]
    [InlineData(true, "7FFFFFFE")]
    public void Nonce_is_upper_case_hexadecimal_of_the_draw(bool top, string expected)
    {
        API.NonceRandom = () => new EdgeRandom(top);
        Assert.Equal(expected, API.GenerateNonce());
    }

    [Fact]
    public void Nonces_stay_in_range_and_a_new_generator_is_made_for_each()
    {
        int made = 0;
        API.NonceRandom = () => { made++; return new Random(made); };
        for (int i = 0; i < 200; i++)
        {
            int n = Convert.ToInt32(API.GenerateNonce(), 16);
            Assert.InRange(n, 123400, int.MaxValue - 1);
        }
        Assert.Equal(200, made);
    }

    [Theory]
    [InlineData(1318622958.0, "1318622958")]
    [InlineData(0.5, "0")]
    [InlineData(1.5, "2")]
    [InlineData(2.5, "2")]
    [InlineData(2.6, "3")]
    public void Timestamp_is_seconds_since_the_epoch_rounded_half_to_even(double seconds, string expected)
    {
        API.UtcNow = () => DateTime.UnixEpoch.AddTicks((long)(seconds * TimeSpan.TicksPerSecond));
        Assert.Equal(expected, API.GenerateTimeStamp());
    }

    private static Dictionary<string, string> SignedMap(params (string name, string value)[] fields)
    {
        var map = new Dictionary<string, string>();
        foreach (var (name, value) in fields) map.Add(name, value);
        return map;
    }

    [Fact]
    public void Header_lists_the_protocol_parameters_in_order_and_the_signature_last()
    {
        API.UtcNow = () => DateTime.UnixEpoch.AddSeconds(1318622958);
        API.NonceRandom = () => new EdgeRandom(false);
        var credentials = new AccessTokenResponse { Token = "tok en", TokenSecret = "ts" };
        var map = SignedMap(("status", "Hi!"), ("media_ids", "42"));

        string header = API.GetHeaderWithAccessToken("POST", "https://api.example.com/1.1/statuses/update.json", "ck", "cs", credentials, map);

        string signature = map["oauth_signature"];
        Assert.Equal(28, signature.Length);
        Assert.Equal(
            "OAuth realm=\"Twitter API\",oauth_consumer_key=\"ck\",oauth_nonce=\"1E208\",oauth_signature_method=\"HMAC-SHA1\"," +
            "oauth_timestamp=\"1318622958\",oauth_token=\"tok%20en\",oauth_version=\"1.0\",oauth_signature=\"" + API.UrlEncode(signature) + "\"",
            header);
    }

    [Fact]
    public void Form_fields_change_the_signature_but_never_reach_the_header_and_secrets_reach_neither()
    {
        API.UtcNow = () => DateTime.UnixEpoch.AddSeconds(1000);
        API.NonceRandom = () => new EdgeRandom(true);
        var credentials = new AccessTokenResponse { Token = "t", TokenSecret = "ts" };
        const string url = "https://api.example.com/1.1/statuses/update.json";

        var plain = SignedMap(("status", "a"));
        var other = SignedMap(("status", "b"));
        string h1 = API.GetHeaderWithAccessToken("POST", url, "ck", "cs-secret", credentials, plain);
        string h2 = API.GetHeaderWithAccessToken("POST", url, "ck", "cs-secret", credentials, other);
        Assert.NotEqual(plain["oauth_signature"], other["oauth_signature"]);

        var otherSecret = SignedMap(("status", "a"));
        API.GetHeaderWithAccessToken("POST", url, "ck", "cs-secret", new AccessTokenResponse { Token = "t", TokenSecret = "ts2" }, otherSecret);
        Assert.NotEqual(plain["oauth_signature"], otherSecret["oauth_signature"]);

        foreach (var header in new[] { h1, h2 })
        {
            foreach (var absent in new[] { "status", "media_ids", "media_data", "oauth_callback", "oauth_consumer_secret", "oauth_token_secret", "cs-secret", "\"ts\"" })
                Assert.DoesNotContain(absent, header);
        }
    }

    [Fact]
    public void Callback_is_signed_but_absent_from_the_header_and_the_verifier_is_in_it()
    {
        var map = SignedMap(("oauth_token", "rt"), ("oauth_verifier", "1234567"));
        API.AddDefaultOAuthParams(map, "ck", "cs");
        string header = API.GetFinalOAuthHeader("POST", "https://api.example.com/oauth/access_token", map);
        Assert.Matches("^OAuth realm=\"Twitter API\",oauth_consumer_key=\"ck\",oauth_nonce=\"[0-9A-F]{5,8}\",oauth_signature_method=\"HMAC-SHA1\"," +
            "oauth_timestamp=\"[0-9]+\",oauth_token=\"rt\",oauth_verifier=\"1234567\",oauth_version=\"1.0\",oauth_signature=\"[A-Za-z0-9%]+\"$", header);

        var withCallback = SignedMap(("oauth_callback", "oob"));
        var without = new Dictionary<string, string>();
        API.UtcNow = () => DateTime.UnixEpoch;
        API.NonceRandom = () => new EdgeRandom(false);
        API.AddDefaultOAuthParams(withCallback, "ck", "cs");
        API.AddDefaultOAuthParams(without, "ck", "cs");
        string h1 = API.GetFinalOAuthHeader("POST", "https://api.example.com/oauth/request_token", withCallback);
        string h2 = API.GetFinalOAuthHeader("POST", "https://api.example.com/oauth/request_token", without);
        Assert.DoesNotContain("oauth_callback", h1);
        Assert.NotEqual(withCallback["oauth_signature"], without["oauth_signature"]);
        Assert.Equal(h1[..h1.IndexOf(",oauth_signature=", StringComparison.Ordinal)], h2[..h2.IndexOf(",oauth_signature=", StringComparison.Ordinal)]);
    }

    [Fact]
    public void Signing_a_map_twice_fails()
    {
        var map = new Dictionary<string, string>();
        API.GetHeaderWithAccessToken("POST", "https://api.example.com/x", "ck", "cs", new AccessTokenResponse { Token = "t", TokenSecret = "s" }, map);
        Assert.Throws<ArgumentException>(() => API.GetFinalOAuthHeader("POST", "https://api.example.com/x", map));
        Assert.Throws<ArgumentException>(() => API.AddDefaultOAuthParams(map, "ck", "cs"));
    }
}
