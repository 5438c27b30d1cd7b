namespace Lantern.Engine.Rendering;

/// <summary>The checks every renderer makes on a mesh before drawing it.</summary>
public static class MeshChecks
{
    /// <summary>Throws <see cref="ArgumentException"/> unless the indices form whole triangles inside the vertex list.</summary>
    public static void Validate(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"index count {indices.Length} is not a multiple of 3", nameof(indices));
        uint count = (uint)vertices.Length;
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= count)
                throw new ArgumentException($"index {indices[i]} at position {i} is outside the {vertices.Length} vertices", nameof(indices));
    }
}
