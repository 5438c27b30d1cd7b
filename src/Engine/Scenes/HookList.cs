namespace Lantern.Engine.Scenes;

/// <summary>Which per-frame hook a <see cref="ComponentList"/> serves; each component keeps one slot per kind.</summary>
internal enum HookList
{
    Update,
    LateUpdate,
    FixedUpdate,
}
