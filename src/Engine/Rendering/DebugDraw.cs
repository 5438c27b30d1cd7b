using System.Numerics;
using System.Runtime.CompilerServices;
using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Rendering;

/// <summary>
/// Lines drawn over the world for debugging (rays of look-around checks, paths): each line is drawn, two pixels wide, by
/// every camera for <c>duration</c> seconds of game time, or for one frame when the duration is 0.
/// </summary>
public static class DebugDraw
{
    private static readonly ConditionalWeakTable<World, DebugLineRenderer> _perWorld = new();

    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration = 0) =>
        For(World.RequireCurrent()).Add(start, end, color, duration);

    public static void DrawRay(Vector3 start, Vector3 direction, Color color, float duration = 0) =>
        DrawLine(start, start + direction, color, duration);

    /// <summary>Lines waiting to be drawn or still showing (for tests and tools).</summary>
    public static int LineCount(World world) => _perWorld.TryGetValue(world, out var r) && r.IsAlive ? r.Count : 0;

    private static DebugLineRenderer For(World world)
    {
        if (_perWorld.TryGetValue(world, out var existing) && existing.IsAlive) return existing;
        var so = new SceneObject("[Debug lines]", world.Scenes.PersistentScene);
        var renderer = so.AddComponent<DebugLineRenderer>();
        renderer.SortingOrder = int.MaxValue;
        _perWorld.AddOrUpdate(world, renderer);
        return renderer;
    }
}

/// <summary>Draws the lines of <see cref="DebugDraw"/>.</summary>
internal sealed class DebugLineRenderer : Renderer
{
    private readonly List<(Vector3 A, Vector3 B, Color32 Color, double Until)> _lines = new();
    private UIVertex[] _quad = new UIVertex[4];
    private static readonly int[] QuadIndices = { 0, 1, 2, 0, 2, 3 };

    public int Count => _lines.Count;

    public void Add(Vector3 a, Vector3 b, Color color, float duration) =>
        _lines.Add((a, b, color, AttachedWorld.Time.GameTime + Math.Max(0, duration)));

    protected internal override void OnLateUpdate()
    {
        // Lines whose time is over go after they were drawn once.
        double now = AttachedWorld.Time.GameTime;
        _lines.RemoveAll(l => l.Until < now);
    }

    internal override void Submit(WorldBatch batch)
    {
        var m = batch.WorldToPixels;
        foreach (var (a, b, c, _) in _lines)
        {
            var pa = Project(a, m, batch.Projective);
            var pb = Project(b, m, batch.Projective);
            var d = pb - pa;
            if (d.LengthSquared() < 1e-6f) d = Vector2.UnitX;
            var n = Vector2.Normalize(new Vector2(-d.Y, d.X));
            _quad[0] = new UIVertex(new Vector3(pa + n, 0), c, default);
            _quad[1] = new UIVertex(new Vector3(pb + n, 0), c, default);
            _quad[2] = new UIVertex(new Vector3(pb - n, 0), c, default);
            _quad[3] = new UIVertex(new Vector3(pa - n, 0), c, default);
            batch.AddPixels(_quad, QuadIndices, null, null);
        }
    }

    private static Vector2 Project(Vector3 p, in Matrix4x4 m, bool projective)
    {
        if (!projective)
        {
            var q = Vector3.Transform(p, m);
            return new Vector2(q.X, q.Y);
        }
        var h = Vector4.Transform(new Vector4(p, 1), m);
        return h.W > 1e-6f ? new Vector2(h.X / h.W, h.Y / h.W) : new Vector2(h.X, h.Y);
    }
}
