namespace Lantern.Engine.Core;

/// <summary>
/// Anything a frame routine can wait on: bundle opens, asset requests, scene loads, web requests.
/// A routine that yields one resumes on the first frame check that sees <see cref="IsDone"/>.
/// </summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0..1; operations that cannot tell report 0 until done, then 1.</summary>
    float Progress { get; }
}
