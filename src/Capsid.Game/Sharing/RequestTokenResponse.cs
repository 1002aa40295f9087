namespace Twitter;

/// <summary>The temporary credentials of a login under way.</summary>
public sealed class RequestTokenResponse
{
    public string Token { get; set; } = "";
    public string TokenSecret { get; set; } = "";
}
