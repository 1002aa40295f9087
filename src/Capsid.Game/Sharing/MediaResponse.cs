using System.Text.Json;

/// <summary>The reply of a picture upload, read by member name; other members are ignored.</summary>
public sealed class MediaResponse
{
    public int media_id;
    public string media_id_string = "";
    public int size;
    public int expires_after_secs;

    /// <summary>Null when the text is not a JSON object.</summary>
    public static MediaResponse? FromJson(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var reply = new MediaResponse();
            if (root.TryGetProperty("media_id", out var id)) reply.media_id = ClampedInt(id);
            if (root.TryGetProperty("media_id_string", out var idText) && idText.ValueKind == JsonValueKind.String)
                reply.media_id_string = idText.GetString() ?? "";
            if (root.TryGetProperty("size", out var size)) reply.size = ClampedInt(size);
            if (root.TryGetProperty("expires_after_secs", out var expires)) reply.expires_after_secs = ClampedInt(expires);
            return reply;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The service's identifiers outgrow 32 bits: a wider number is clamped, so it stays non-zero.</summary>
    private static int ClampedInt(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number) return 0;
        if (value.TryGetInt32(out int small)) return small;
        if (value.TryGetInt64(out long wide)) return wide > 0 ? int.MaxValue : int.MinValue;
        return value.GetDouble() > 0 ? int.MaxValue : int.MinValue;
    }
}
