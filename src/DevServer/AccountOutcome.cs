namespace Lantern.DevServer;

/// <summary>
/// One scripted answer of the account service, given instead of its own logic: a "code" (200, 210005, 410001, any
/// other), for a 200 the "bindStatus" of a ThirdParty answer, or a <see cref="Malformed"/> text that is no answer.
/// </summary>
public sealed class AccountOutcome
{
    public int Code { get; set; } = 200;

    /// <summary>ThirdParty only: 0 plain login, 1 bound, 2 bound to another user, 4 refused.</summary>
    public int? BindStatus { get; set; }

    public string? Message { get; set; }

    public string? Detail { get; set; }

    /// <summary>When set, the body is this text as it stands (for clients that must survive broken answers).</summary>
    public string? Malformed { get; set; }

    public static AccountOutcome WithCode(int code, string? message = null, string? detail = null) => new() { Code = code, Message = message, Detail = detail };

    public static AccountOutcome Bind(int bindStatus) => new() { Code = 200, BindStatus = bindStatus };
}
