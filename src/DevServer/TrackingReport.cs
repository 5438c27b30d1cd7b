namespace Lantern.DevServer;

/// <summary>One accepted tracking post: the body as received and the event names of its records.</summary>
public sealed record TrackingReport(DateTimeOffset ReceivedAt, string Body, IReadOnlyList<string> Events);
