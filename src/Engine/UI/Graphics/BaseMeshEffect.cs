using Lantern.Engine.Scenes;

namespace Lantern.Engine.UI.Graphics;

/// <summary>
/// Base of mesh effects: a component next to a graphic that rewrites its mesh after every rebuild. Enabling,
/// disabling or changing an effect marks the graphic's mesh stale.
/// </summary>
public abstract class BaseMeshEffect : Component, IMeshModifier
{
    /// <summary>The graphic on the same object, or null.</summary>
    public Graphic? Graphic => World == null ? null : GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    /// <summary>Call after changing a setting so the graphic rebuilds with it.</summary>
    protected void SetDirty() => Graphic?.SetVerticesDirty();

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();
}
