namespace Lantern.DevServer;

/// <summary>Behaviour of the account-service stand-in.</summary>
public sealed class AccountOptions
{
    /// <summary>How long an issued access token is accepted; tests expire tokens on purpose through <see cref="AccountStore.ExpireAll"/>.</summary>
    public double TokenLifetimeSeconds { get; set; } = 30 * 24 * 3600;

    /// <summary>Answers given before the service's own logic, by endpoint path, first come first served.</summary>
    public Dictionary<string, List<AccountOutcome>> Script { get; set; } = new(StringComparer.Ordinal);
}
