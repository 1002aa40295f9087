using System.Text.Json;

/// <summary>The reply of a picture upload, read by member name; other members are ignored. An identifier that is
/// not a plain number reads as 0, which no upload hands out.</summary>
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
            // Today's upload answers {"data":{"id":"...",...}}; the older one put its members at the top.
            if (root.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object)
            {
                if (data.TryGetProperty("id", out var v2Id) && v2Id.ValueKind == JsonValueKind.String)
                {
                    reply.media_id_string = v2Id.GetString() ?? "";
                    reply.media_id = long.TryParse(reply.media_id_string, System.Globalization.NumberStyles.None,
                        System.Globalization.CultureInfo.InvariantCulture, out long wide) ? (wide > int.MaxValue ? int.MaxValue : (int)wide) : 0;
                }
                if (data.TryGetProperty("size", out var v2Size)) reply.size = ClampedInt(v2Size);
                if (data.TryGetProperty("expires_after_secs", out var v2Expires)) reply.expires_after_secs = ClampedInt(v2Expires);
                return reply;
            }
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
