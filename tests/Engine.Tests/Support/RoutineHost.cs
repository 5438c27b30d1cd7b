using Lantern.Engine.Scenes;

namespace Lantern.Engine.Tests.Support;

/// <summary>A component with no hooks of its own, to own routines in tests.</summary>
public sealed class RoutineHost : Component
{
}
