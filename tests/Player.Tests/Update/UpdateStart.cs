namespace Lantern.Player.Tests.Update;

/// <summary>What one start of the application did on the road the patch screen takes (extraction, check, download).</summary>
public sealed class UpdateStart
{
    public bool Extracted { get; set; }

    public long TotalSize { get; set; }

    public bool IsForceUpdate { get; set; }

    public bool Downloaded { get; set; }

    /// <summary>Frames stepped when the download began (-1 without one).</summary>
    public int DownloadFrame { get; set; } = -1;

    public bool IsUpdateComplete { get; set; }

    /// <summary>False when the start was stopped before its road ended.</summary>
    public bool Finished { get; set; }

    public int Frames { get; set; }

    public List<string> Errors { get; } = new();

    public int Fails { get; set; }

    /// <summary>Each progress report: bytes so far and bytes of the pass.</summary>
    public List<(long Current, long Total)> Progress { get; } = new();

    public List<string> OpenedUrls { get; } = new();
}
