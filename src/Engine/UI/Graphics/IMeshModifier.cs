namespace Lantern.Engine.UI.Graphics;

/// <summary>
/// A component that rewrites the mesh of the graphic on the same scene object after the graphic built it.
/// Enabled modifiers run in the order of the object's components every time the mesh is rebuilt.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
