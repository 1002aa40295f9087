namespace Twitter;

/// <summary>Reports the request token; <paramref name="response"/> is null when the request failed.</summary>
public delegate void RequestTokenCallback(bool success, RequestTokenResponse? response);

/// <summary>Reports the login; <paramref name="response"/> is null when it failed.</summary>
public delegate void AccessTokenCallback(bool success, AccessTokenResponse? response);

public delegate void PostTweetCallback(bool success);
