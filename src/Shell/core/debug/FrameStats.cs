namespace FW
{
    /// <summary>What the frame overlay shows, as of the last frame.</summary>
    public sealed record FrameStats(
        double FramesPerSecond,
        double FrameMilliseconds,
        long LuaHeapBytes,
        long ManagedHeapBytes,
        long AllocatedBytesLastFrame,
        int? DrawCalls,
        IReadOnlyList<(string Bundle, int References)> Bundles,
        int LoadsInFlight,
        int BundleOpensInFlight,
        int WebRequestsInFlight);
}
