using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Capsid.Engine;

namespace Twitter;

/// <summary>OAuth 1.0a request signing with HMAC-SHA1: protocol parameters, the signature base string,
/// the signature and the Authorization header. Every request to the service is signed here.</summary>
public static partial class API
{
    /// <summary>Names that go into the Authorization header.</summary>
    internal static readonly HashSet<string> OAuthParametersToIncludeInHeader = new(StringComparer.Ordinal)
    {
        "oauth_version", "oauth_nonce", "oauth_timestamp", "oauth_signature_method", "oauth_consumer_key",
        "oauth_token", "oauth_verifier",
    };

    /// <summary>Names that feed the signing key or are the signature: never part of the base string.</summary>
    internal static readonly HashSet<string> SecretParameters = new(StringComparer.Ordinal)
    {
        "oauth_consumer_secret", "oauth_token_secret", "oauth_signature",
    };

    private const string Realm = "Twitter API";
    private const int EscapeChunkLength = 2000;
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly Regex LowerCaseEscape = new("(%[0-9a-f][0-9a-f])", RegexOptions.CultureInvariant);

    /// <summary>The clock behind timestamps (tests pin it).</summary>
    internal static Func<DateTime> UtcNow = () => Clock.UtcNow;

    /// <summary>Makes the generator for one nonce (tests hand out seeded ones).</summary>
    internal static Func<Random> NonceRandom = () => new Random(Clock.FreshSeed());

    internal static void AddDefaultOAuthParams(Dictionary<string, string> parameters, string consumerKey, string consumerSecret)
    {
        parameters.Add("oauth_version", "1.0");
        parameters.Add("oauth_nonce", GenerateNonce());
        parameters.Add("oauth_timestamp", GenerateTimeStamp());
        parameters.Add("oauth_signature_method", "HMAC-SHA1");
        parameters.Add("oauth_consumer_key", consumerKey);
        parameters.Add("oauth_consumer_secret", consumerSecret);
    }

    internal static string GetHeaderWithAccessToken(string httpRequestType, string apiURL, string consumerKey, string consumerSecret,
        AccessTokenResponse response, Dictionary<string, string> parameters)
    {
        AddDefaultOAuthParams(parameters, consumerKey, consumerSecret);
        parameters.Add("oauth_token", response.Token);
        parameters.Add("oauth_token_secret", response.TokenSecret);
        return GetFinalOAuthHeader(httpRequestType, apiURL, parameters);
    }

    internal static string GetFinalOAuthHeader(string HTTPRequestType, string URL, Dictionary<string, string> parameters)
    {
        string signature = GenerateSignature(HTTPRequestType, URL, parameters);
        parameters.Add("oauth_signature", signature);

        var header = new StringBuilder();
        header.AppendFormat(CultureInfo.InvariantCulture, "OAuth realm=\"{0}\"", Realm);
        var included = new List<(string name, string value)>();
        foreach (var (name, value) in parameters)
            if (OAuthParametersToIncludeInHeader.Contains(name)) included.Add((UrlEncode(name), UrlEncode(value)));
        included.Sort(CompareEncodedPairs);
        foreach (var (name, value) in included) header.Append(',').Append(name).Append("=\"").Append(value).Append('"');
        header.Append(",oauth_signature=\"").Append(UrlEncode(signature)).Append('"');
        return header.ToString();
    }

    internal static string GenerateSignature(string httpMethod, string url, Dictionary<string, string> parameters)
    {
        var signed = new List<KeyValuePair<string, string>>();
        foreach (var entry in parameters)
            if (!SecretParameters.Contains(entry.Key)) signed.Add(entry);

        string baseString = string.Format(CultureInfo.InvariantCulture, "{0}&{1}&{2}",
            httpMethod, UrlEncode(NormalizeUrl(new Uri(url))), UrlEncode(signed));
        string key = string.Format(CultureInfo.InvariantCulture, "{0}&{1}",
            UrlEncode(parameters.GetValueOrDefault("oauth_consumer_secret")),
            parameters.TryGetValue("oauth_token_secret", out var tokenSecret) ? UrlEncode(tokenSecret) : "");

        byte[] digest = HMACSHA1.HashData(Encoding.ASCII.GetBytes(key), Encoding.ASCII.GetBytes(baseString));
        return Convert.ToBase64String(digest);
    }

    /// <summary>Upper-case hexadecimal of a uniform draw in [123400, int.MaxValue).</summary>
    internal static string GenerateNonce() =>
        NonceRandom().Next(123400, int.MaxValue).ToString("X", CultureInfo.InvariantCulture);

    /// <summary>Whole seconds since the Unix epoch, halves rounded to even.</summary>
    internal static string GenerateTimeStamp()
    {
        double seconds = (UtcNow() - Epoch).TotalSeconds;
        return Math.Round(seconds, MidpointRounding.ToEven).ToString("F0", CultureInfo.InvariantCulture);
    }

    internal static string NormalizeUrl(Uri url)
    {
        string normalized = string.Format(CultureInfo.InvariantCulture, "{0}://{1}", url.Scheme, url.Host);
        bool defaultPort = (url.Scheme == "http" && url.Port == 80) || (url.Scheme == "https" && url.Port == 443);
        if (!defaultPort) normalized += ":" + url.Port.ToString(CultureInfo.InvariantCulture);
        return normalized + url.AbsolutePath;
    }

    /// <summary>RFC 3986 percent-encoding of the UTF-8 bytes: only A-Z a-z 0-9 - . _ ~ stay as they are.</summary>
    internal static string UrlEncode(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        string escaped = EscapeString(value);
        escaped = LowerCaseEscape.Replace(escaped, m => m.Value.ToUpperInvariant());
        return escaped
            .Replace("(", "%28").Replace(")", "%29").Replace("$", "%24").Replace("!", "%21")
            .Replace("*", "%2A").Replace("'", "%27").Replace("%7E", "~");
    }

    /// <summary>The normalised parameter string, encoded once more as a whole for the base string.</summary>
    internal static string UrlEncode(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        var encoded = new List<(string name, string value)>();
        foreach (var pair in pairs) encoded.Add((UrlEncode(pair.Key), UrlEncode(pair.Value)));
        // Sorting the encoded (pure ASCII) texts ordinally is the byte order the protocol asks for.
        encoded.Sort(CompareEncodedPairs);
        var joined = new StringBuilder();
        foreach (var (name, value) in encoded)
        {
            if (joined.Length > 0) joined.Append('&');
            joined.AppendFormat(CultureInfo.InvariantCulture, "{0}={1}", name, value);
        }
        return UrlEncode(joined.ToString());
    }

    /// <summary>Data escaping in runs, so values of any length (Base64 pictures) go through; a run never ends
    /// between the two halves of a surrogate pair, so the result equals escaping the whole text.</summary>
    internal static string EscapeString(string value)
    {
        if (value.Length <= EscapeChunkLength) return Uri.EscapeDataString(value);
        var result = new StringBuilder(value.Length * 3 / 2);
        int start = 0;
        while (start < value.Length)
        {
            int length = Math.Min(EscapeChunkLength, value.Length - start);
            if (start + length < value.Length && char.IsHighSurrogate(value[start + length - 1])) length--;
            result.Append(Uri.EscapeDataString(value.Substring(start, length)));
            start += length;
        }
        return result.ToString();
    }

    private static int CompareEncodedPairs((string name, string value) a, (string name, string value) b)
    {
        int byName = string.CompareOrdinal(a.name, b.name);
        return byName != 0 ? byName : string.CompareOrdinal(a.value, b.value);
    }
}
