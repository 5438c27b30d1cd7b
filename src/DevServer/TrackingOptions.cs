namespace Lantern.DevServer;

/// <summary>Behaviour of the tracking-service stand-in.</summary>
public sealed class TrackingOptions
{
    /// <summary>The first N reports get no answer until the client gives up (its time-out), as an overloaded service does.</summary>
    public int TimeOutFirst { get; set; }

    /// <summary>The longest a held report keeps its connection open.</summary>
    public double HoldSeconds { get; set; } = 30;
}
