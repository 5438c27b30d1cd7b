namespace Lantern.DevServer;

/// <summary>
/// Outcome of a registration, bind or third-party login: the session handed out and the bind status
/// (0 plain login or registration, 1 bound to the asking user, 2 already bound to another user, whose session is returned).
/// </summary>
public sealed record ThirdPartyResult(AccountSession Session, int BindStatus);
