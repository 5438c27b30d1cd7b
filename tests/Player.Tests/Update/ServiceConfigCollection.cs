namespace Lantern.Player.Tests.Update;

/// <summary>
/// The framework configuration and the run's service URLs are process-wide: tests that change them run alone,
/// after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServiceConfigCollection
{
    public const string Name = "Service configuration";
}
