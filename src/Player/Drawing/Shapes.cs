/*
 * Turns rectangles, circles, triangles and frames into coloured vertices and triangles in a mesh
 * the caller owns. Nothing here clears the mesh or keeps state, so successive calls accumulate in
 * it. Frames and one-colour rectangles all end in the four-colour Rect, while circles and
 * triangles write vertices and indices themselves.
 */
using System.Numerics;
using Lantern.Engine.Rendering;

namespace Lantern.Player.Drawing;

/// <summary>Plain coloured shapes appended to a <see cref="Mesh"/> (the player's own scenes draw with these).</summary>
public static class Shapes
{
    public static void Rect(Mesh mesh, float x, float y, float w, float h, Color32 color) =>
        Rect(mesh, x, y, w, h, color, color, color, color);

    /// <summary>A rectangle with one colour per corner (clockwise from the top-left), blended across.</summary>
    public static void Rect(Mesh mesh, float x, float y, float w, float h, Color32 topLeft, Color32 topRight, Color32 bottomRight, Color32 bottomLeft) =>
        mesh.AddQuad(
            new UIVertex(new Vector3(x, y, 0), topLeft, new Vector2(0, 0)),
            new UIVertex(new Vector3(x + w, y, 0), topRight, new Vector2(1, 0)),
            new UIVertex(new Vector3(x + w, y + h, 0), bottomRight, new Vector2(1, 1)),
            new UIVertex(new Vector3(x, y + h, 0), bottomLeft, new Vector2(0, 1)));

    /// <summary>A filled circle as a triangle fan.</summary>
    public static void Circle(Mesh mesh, Vector2 centre, float radius, Color32 color, int segments = 48)
    {
        // Indices count from the start of the whole mesh, so the centre's index must be read
        // before anything is added.
        int c = mesh.Vertices.Count;
        mesh.Vertices.Add(new UIVertex(new Vector3(centre, 0), color, new Vector2(0.5f, 0.5f)));
        // The inclusive bound repeats the first rim point at a full turn to close the circle: 48
        // segments give 49 rim points and 48 triangles.
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            mesh.Vertices.Add(new UIVertex(new Vector3(p, 0), color, new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2)));
            // Rim point i sits at c + i + 1, so each triangle joins the centre, the previous point
            // and this one; i = 0 has no previous point.
            if (i > 0) mesh.AddTriangle(c, c + i, c + i + 1);
        }
    }

    public static void Triangle(Mesh mesh, Vector2 a, Vector2 b, Vector2 c, Color32 ca, Color32 cb, Color32 cc)
    {
        int i = mesh.Vertices.Count;
        mesh.Vertices.Add(new UIVertex(new Vector3(a, 0), ca, Vector2.Zero));
        mesh.Vertices.Add(new UIVertex(new Vector3(b, 0), cb, Vector2.Zero));
        mesh.Vertices.Add(new UIVertex(new Vector3(c, 0), cc, Vector2.Zero));
        mesh.AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>The outline of a rectangle, <paramref name="thickness"/> pixels wide, inside its bounds.</summary>
    public static void Frame(Mesh mesh, float x, float y, float w, float h, float thickness, Color32 color)
    {
        Rect(mesh, x, y, w, thickness, color);
        Rect(mesh, x, y + h - thickness, w, thickness, color);
        // The sides skip the corners the bars already cover, so a translucent colour is not
        // blended twice there: h 100 and thickness 4 leave 92.
        Rect(mesh, x, y + thickness, thickness, h - 2 * thickness, color);
        Rect(mesh, x + w - thickness, y + thickness, thickness, h - 2 * thickness, color);
    }
}
