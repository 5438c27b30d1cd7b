using System.Runtime.ExceptionServices;

namespace Lantern.Content.Build;

/// <summary>Independent steps of a build run side by side; the first failure surfaces as itself, as it would in a loop.</summary>
internal static class BuildParallel
{
    // A few workers are enough to hide the disk's and the hashing's waits; more would only crowd a shared machine.
    private static readonly ParallelOptions Options = new() { MaxDegreeOfParallelism = Math.Min(4, Environment.ProcessorCount) };

    public static void For(int count, Action<int> body)
    {
        try
        {
            Parallel.For(0, count, Options, body);
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
    }
}
