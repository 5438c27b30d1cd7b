using System.Numerics;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.Effects;

/// <summary>
/// Draws the particles of the particle system on its object as camera-facing squares (in the xy plane) of each
/// particle's current size and colour, with <see cref="Texture"/> (or <see cref="Sprite"/>), sorted like any renderer.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private UIVertex[] _vertices = Array.Empty<UIVertex>();
    private int[] _indices = Array.Empty<int>();
    private ParticleSystem? _system;

    /// <summary>Texture of every particle; null draws plain squares of the particle colour.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>A sprite instead of a whole texture (its region is drawn); wins over <see cref="Texture"/>.</summary>
    public Sprite? Sprite { get; set; }

    internal override void Submit(WorldBatch batch)
    {
        _system ??= GetComponent<ParticleSystem>();
        if (_system == null || !_system.IsAlive || _system.ParticleCount == 0) return;
        int n = _system.ParticleCount;
        if (_vertices.Length < n * 4) { _vertices = new UIVertex[n * 4]; _indices = new int[n * 6]; }
        var uv = Sprite?.UvRect ?? new Vector4(0, 0, 1, 1);
        int written = WriteQuads(_system, _system.SimulationToWorld, uv, _vertices, _indices);
        batch.Add(_vertices.AsSpan(0, written * 4), _indices.AsSpan(0, written * 6), Matrix4x4.Identity, Sprite?.Texture ?? Texture, Material, Color.White);
    }

    /// <summary>
    /// Writes a square per live particle: positions through <paramref name="simulationToSpace"/> (x right, y up),
    /// uvs from <paramref name="uvRect"/> (u0, v0 top-left; u1, v1 bottom-right). Returns the number of squares written.
    /// </summary>
    public static int WriteQuads(ParticleSystem system, in Matrix4x4 simulationToSpace, Vector4 uvRect, Span<UIVertex> vertices, Span<int> indices)
    {
        var particles = system.LiveParticles;
        int n = Math.Min(particles.Length, Math.Min(vertices.Length / 4, indices.Length / 6));
        // Sizes are measured in the target space: the scale of the matrix applies to positions only.
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            var c = Vector3.Transform(p.Position, simulationToSpace);
            float h = system.CurrentSize(p) * 0.5f;
            var colour = system.CurrentColor(p);
            int v = i * 4;
            vertices[v] = new UIVertex(new Vector3(c.X - h, c.Y + h, c.Z), colour, new Vector2(uvRect.X, uvRect.Y));
            vertices[v + 1] = new UIVertex(new Vector3(c.X + h, c.Y + h, c.Z), colour, new Vector2(uvRect.Z, uvRect.Y));
            vertices[v + 2] = new UIVertex(new Vector3(c.X + h, c.Y - h, c.Z), colour, new Vector2(uvRect.Z, uvRect.W));
            vertices[v + 3] = new UIVertex(new Vector3(c.X - h, c.Y - h, c.Z), colour, new Vector2(uvRect.X, uvRect.W));
            int k = i * 6;
            indices[k] = v; indices[k + 1] = v + 1; indices[k + 2] = v + 2;
            indices[k + 3] = v + 2; indices[k + 4] = v + 3; indices[k + 5] = v;
        }
        return n;
    }
}
