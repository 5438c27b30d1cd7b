namespace Lantern.DevServer;

/// <summary>One issued access token: whose it is, through which login channel, and until when (Unix seconds).</summary>
public sealed record AccountSession(string AccessToken, string Uuid, int Channel, long ExpiresAt);
