using System.Runtime.CompilerServices;
using Lantern.Testing;

namespace Lantern.Shell.Tests;

/// <summary>Before any test: enough pool threads for the socket answers (see <see cref="TestThreads"/>).</summary>
internal static class PoolMinimum
{
    [ModuleInitializer]
    internal static void Raise() => TestThreads.RaisePoolMinimum();
}
