namespace Twitter;

/// <summary>The result of the login and the credentials that posts are signed with.</summary>
public sealed class AccessTokenResponse
{
    public string Token { get; set; } = "";
    public string TokenSecret { get; set; } = "";
    public string UserId { get; set; } = "";
    public string ScreenName { get; set; } = "";
}
