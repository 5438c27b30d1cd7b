using System.Collections.Concurrent;
using System.Drawing;
using System.Numerics;
using Lantern.Engine.Logging;
using Lantern.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Lantern.Engine.Rendering.Color;
using Material = Lantern.Engine.Rendering.Material;
using RenderTexture = Lantern.Engine.Rendering.RenderTexture;
using Shader = Lantern.Engine.Rendering.Shader;
using Texture2D = Lantern.Engine.Rendering.Texture2D;
using TextureFilter = Lantern.Engine.Rendering.TextureFilter;
using TextureWrap = Lantern.Engine.Rendering.TextureWrap;

namespace Lantern.Engine.Raylib;

/// <summary>
/// <see cref="IRenderer"/> on Raylib's GL batch. Needs an open window (a GL context) on the calling thread.
/// Engine textures are uploaded on first draw and again whenever their <see cref="Texture2D.Version"/> moves;
/// off-screen targets are framebuffers that nest through a stack of our own (Raylib's texture mode does not nest).
/// Shaders with GLSL source are compiled once (again only when their source changes) and draw with their
/// material's values as uniforms of the same names; one that does not compile is logged once and draws with
/// the built-in look.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private readonly Stack<RenderTexture> _targets = new();
    private readonly ConcurrentQueue<uint> _orphanTextures = new();
    private readonly ConcurrentQueue<RenderTexture2D> _orphanTargets = new();
    private readonly List<WeakReference<GpuTexture>> _liveTextures = new();
    private readonly List<WeakReference<GpuRenderTarget>> _liveTargets = new();
    private Bitmap? _keptFrame;
    private bool _captureNext;
    private bool _inFrame;
    private bool _disposed;
    private readonly List<WeakReference<GpuShader>> _liveShaders = new();
    private bool _shadersUnsupportedLogged;

    public RaylibRenderer(EngineLog? log = null) => Log = log;

    /// <summary>Where shader compile failures and missing GPU features are reported.</summary>
    public EngineLog? Log { get; set; }

    /// <summary>Draw calls and triangles of the last completed frame (diagnostics and benchmarks).</summary>
    public int DrawCallsLastFrame { get; private set; }
    public int TrianglesLastFrame { get; private set; }
    private int _drawCalls, _triangles;

    public int Width => _targets.Count > 0 ? _targets.Peek().Width : GetRenderWidth();
    public int Height => _targets.Count > 0 ? _targets.Peek().Height : GetRenderHeight();

    /// <summary>Runs after each frame is presented and before input is read for the next (the host's frame wait).</summary>
    internal Action? AfterPresent { get; set; }

    /// <summary>True between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.</summary>
    public bool InFrame => _inFrame;

    public void BeginFrame(Color clear)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inFrame) throw new InvalidOperationException("BeginFrame called twice without EndFrame");
        FreeOrphans();
        BeginDrawing();
        _inFrame = true;
        _drawCalls = 0;
        _triangles = 0;
        PrepareState();
        ClearBackground(ToRaylib(clear));
    }

    public void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture,
        Matrix4x4? transform = null, RectangleF? clip = null, Material? material = null)
    {
        MeshChecks.Validate(vertices, indices);
        if (indices.Length == 0) return;
        // Off-screen targets may be drawn into before the frame begins (captures, cameras rendered on demand).
        if (!_inFrame && _targets.Count == 0) throw new InvalidOperationException("DrawTriangles outside BeginFrame/EndFrame");
        // A screen's opaque backdrop covers everything drawn before it: as a clear it costs a fill instead of
        // blending and sampling every pixel (a software renderer spends most of a static frame on that).
        if (material == null && texture == null && clip == null && OpaqueCover(vertices, indices, transform) is { } fill)
        {
            Rlgl.DrawRenderBatchActive();
            ClearBackground(fill);
            _drawCalls++;
            _triangles += 2;
            return;
        }
        var shader = material == null ? null : ShaderFor(material.Shader);
        var st = material != null && material.MovesUvs ? material.TextureScaleOffset(Material.MainTexture) : new Vector4(1, 1, 0, 0);

        bool flipV = false;
        // Raylib's batch keeps the previous texture unless told otherwise; untextured draws sample its 1x1 white.
        uint textureId = Rlgl.GetTextureIdDefault();
        if (texture != null)
        {
            if (texture.RenderTarget != null)
            {
                var gpu = TargetFor(texture.RenderTarget);
                textureId = gpu.Target.Texture.Id;
                // Framebuffers hold their rows bottom-up.
                flipV = true;
            }
            else
            {
                textureId = Upload(texture).Texture.Id;
            }
        }

        bool scissor = false;
        if (clip is { } rect)
        {
            int x0 = (int)MathF.Floor(rect.Left), y0 = (int)MathF.Floor(rect.Top);
            int x1 = (int)MathF.Ceiling(rect.Right), y1 = (int)MathF.Ceiling(rect.Bottom);
            if (x1 <= x0 || y1 <= y0) return;
            BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
            scissor = true;
        }

        var m = transform ?? Matrix4x4.Identity;
        bool identity = transform == null || m.IsIdentity;
        if (shader != null)
        {
            Rlgl.DrawRenderBatchActive();
            BeginShaderMode(shader.Shader);
            ApplyUniforms(shader, material!);
        }
        // Raylib's batch only keeps textures and draw modes apart reliably in quad mode (its own shapes draw
        // triangles as quads too): two triangles that share an edge go out as one quad, a lone one as a quad
        // with its last corner repeated.
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        // Other drawing between calls may have changed rlgl's colour: the first vertex always sets it.
        uint colour = 0;
        RlglVertex.Color4ub(0, 0, 0, 0);
        int n = indices.Length;
        for (int i = 0; i < n; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if (i + 5 < n)
            {
                int x = indices[i + 3], y = indices[i + 4], z = indices[i + 5];
                int d = -1;
                if (x == c && z == a) d = y;          // (a b c) (c d a)
                else if (x == a && y == c) d = z;     // (a b c) (a c d)
                if (d >= 0)
                {
                    Emit(vertices[a], m, identity, flipV, st, ref colour);
                    Emit(vertices[b], m, identity, flipV, st, ref colour);
                    Emit(vertices[c], m, identity, flipV, st, ref colour);
                    Emit(vertices[d], m, identity, flipV, st, ref colour);
                    i += 3;
                    continue;
                }
            }
            Emit(vertices[a], m, identity, flipV, st, ref colour);
            Emit(vertices[b], m, identity, flipV, st, ref colour);
            Emit(vertices[c], m, identity, flipV, st, ref colour);
            Emit(vertices[c], m, identity, flipV, st, ref colour);
        }
        Rlgl.End();
        if (shader != null)
        {
            Rlgl.DrawRenderBatchActive();
            EndShaderMode();
        }
        if (scissor) EndScissorMode();
        _drawCalls++;
        _triangles += indices.Length / 3;
    }

    /// <summary>
    /// The colour of a quad that covers the whole current target in one opaque colour (two triangles on the four
    /// corners of an axis-aligned rectangle, split along a diagonal), or null.
    /// </summary>
    private Raylib_cs.Color? OpaqueCover(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Matrix4x4? transform)
    {
        if (vertices.Length != 4 || indices.Length != 6) return null;
        var colour = vertices[0].Color;
        if (colour.A != 255) return null;
        Span<Vector2> p = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            if (!vertices[i].Color.Equals(colour)) return null;
            var q = transform is { } m ? Vector3.Transform(vertices[i].Position, m) : vertices[i].Position;
            p[i] = new Vector2(q.X, q.Y);
        }
        float minX = MathF.Min(MathF.Min(p[0].X, p[1].X), MathF.Min(p[2].X, p[3].X));
        float maxX = MathF.Max(MathF.Max(p[0].X, p[1].X), MathF.Max(p[2].X, p[3].X));
        float minY = MathF.Min(MathF.Min(p[0].Y, p[1].Y), MathF.Min(p[2].Y, p[3].Y));
        float maxY = MathF.Max(MathF.Max(p[0].Y, p[1].Y), MathF.Max(p[2].Y, p[3].Y));
        if (minX > 0 || minY > 0 || maxX < Width || maxY < Height) return null;
        // Each corner of the rectangle once.
        int corners = 0;
        for (int i = 0; i < 4; i++)
        {
            if ((p[i].X != minX && p[i].X != maxX) || (p[i].Y != minY && p[i].Y != maxY)) return null;
            corners |= 1 << ((p[i].X == maxX ? 1 : 0) | (p[i].Y == maxY ? 2 : 0));
        }
        if (corners != 0b1111) return null;
        // Each triangle leaves out one vertex; the two left out must be opposite corners.
        int a = MissingCorner(indices[..3]), b = MissingCorner(indices[3..]);
        if (a < 0 || b < 0 || p[a].X == p[b].X || p[a].Y == p[b].Y) return null;
        return new Raylib_cs.Color(colour.R, colour.G, colour.B, colour.A);
    }

    // The one of vertices 0-3 a triangle does not use, or -1 when it repeats a vertex.
    private static int MissingCorner(ReadOnlySpan<int> triangle)
    {
        int used = 0;
        foreach (int i in triangle) used |= 1 << i;
        return BitOperations.PopCount((uint)used) == 3 ? BitOperations.TrailingZeroCount(~used & 0b1111) : -1;
    }

    private static void Emit(in UIVertex v, in Matrix4x4 m, bool identity, bool flipV, in Vector4 st, ref uint colour)
    {
        var p = identity ? v.Position : Vector3.Transform(v.Position, m);
        // rlgl keeps the current colour for the vertices that follow; most meshes repeat one colour.
        uint packed = (uint)v.Color.GetHashCode();
        if (packed != colour)
        {
            RlglVertex.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
            colour = packed;
        }
        float u = v.Uv0.X * st.X + st.Z, tv = v.Uv0.Y * st.Y + st.W;
        RlglVertex.TexCoord2f(u, flipV ? 1f - tv : tv);
        RlglVertex.Vertex2f(p.X, p.Y);
    }

    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("EndFrame without BeginFrame");
        if (_targets.Count > 0) throw new InvalidOperationException("frame ended inside a render target; call EndRenderTarget first");
        if (_captureNext)
        {
            _captureNext = false;
            _keptFrame = ReadScreen();
        }
        EndBlendMode();
        // Raylib's end of drawing, with the host's wait between presenting and reading input in place of
        // Raylib's own (and without its F12 screenshot into the working folder).
        Rlgl.DrawRenderBatchActive();
        SwapScreenBuffer();
        AfterPresent?.Invoke();
        PollInputEvents();
        _inFrame = false;
        DrawCallsLastFrame = _drawCalls;
        TrianglesLastFrame = _triangles;
    }

    public void BeginRenderTarget(RenderTexture target, Color clear)
    {
        ArgumentNullException.ThrowIfNull(target);
        var gpu = TargetFor(target);
        if (_targets.Count > 0) EndTextureMode();
        _targets.Push(target);
        BeginTextureMode(gpu.Target);
        PrepareState();
        ClearBackground(ToRaylib(clear));
    }

    public void EndRenderTarget()
    {
        if (_targets.Count == 0) throw new InvalidOperationException("EndRenderTarget without BeginRenderTarget");
        EndTextureMode();
        _targets.Pop();
        if (_targets.Count > 0) BeginTextureMode(TargetFor(_targets.Peek()).Target);
        PrepareState();
    }

    public unsafe Bitmap ReadPixels(RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var gpu = TargetFor(target);
        Rlgl.DrawRenderBatchActive();
        var tex = gpu.Target.Texture;
        byte* data = (byte*)Rlgl.ReadTexturePixels(tex.Id, tex.Width, tex.Height, tex.Format);
        if (data == null) throw new InvalidOperationException("the GPU returned no pixels for the render target");
        try
        {
            var bitmap = new Bitmap(tex.Width, tex.Height, new Span<byte>(data, tex.Width * tex.Height * 4).ToArray());
            bitmap.FlipVertical();
            return bitmap;
        }
        finally
        {
            MemFree(data);
        }
    }

    public Bitmap CaptureScreen()
    {
        if (!_inFrame && _keptFrame != null) return _keptFrame.Clone();
        if (_targets.Count == 0) return ReadScreen();
        // Read the screen, not the off-screen target being drawn into, then carry on drawing there.
        EndTextureMode();
        try { return ReadScreen(); }
        finally
        {
            BeginTextureMode(TargetFor(_targets.Peek()).Target);
            PrepareState();
        }
    }

    public void CaptureNextFrame() => _captureNext = true;

    public void ReleaseTexture(Texture2D texture)
    {
        if (texture.BackendHandle is not GpuTexture gpu) return;
        if (!gpu.Released)
        {
            UnloadTexture(gpu.Texture);
            gpu.MarkReleased();
        }
        texture.BackendHandle = null;
        texture.BackendVersion = -1;
    }

    public void ReleaseRenderTexture(RenderTexture target)
    {
        if (target.BackendHandle is not GpuRenderTarget gpu) return;
        if (_targets.Contains(target)) throw new InvalidOperationException("cannot release a render target that is being drawn into");
        if (!gpu.Released)
        {
            UnloadRenderTexture(gpu.Target);
            gpu.MarkReleased();
        }
        target.BackendHandle = null;
    }

    /// <summary>Frees every GPU object this renderer made; call before closing the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        FreeOrphans();
        foreach (var weak in _liveTextures)
            if (weak.TryGetTarget(out var gpu) && !gpu.Released) { UnloadTexture(gpu.Texture); gpu.MarkReleased(); }
        foreach (var weak in _liveTargets)
            if (weak.TryGetTarget(out var gpu) && !gpu.Released) { UnloadRenderTexture(gpu.Target); gpu.MarkReleased(); }
        foreach (var weak in _liveShaders)
            if (weak.TryGetTarget(out var gpu) && gpu.Valid) UnloadShader(gpu.Shader);
        _liveShaders.Clear();
        _liveTextures.Clear();
        _liveTargets.Clear();
    }

    /// <summary>The compiled program of a shader with source, compiling it on first use; null draws the built-in look.</summary>
    private GpuShader? ShaderFor(Shader shader)
    {
        if (!shader.HasSource) return null;
        if (shader.BackendHandle is GpuShader cached && cached.SourceVersion == shader.SourceVersion) return cached.Valid ? cached : null;
        if (shader.BackendHandle is GpuShader stale && stale.Valid) UnloadShader(stale.Shader);
        if (Rlgl.GetVersion() is GlVersion.OpenGl11 or GlVersion.OpenGl21)
        {
            if (!_shadersUnsupportedLogged)
                Log?.Error($"Shaders need OpenGL 3.3; this GPU offers {Rlgl.GetVersion()}, so materials with shaders draw with the built-in look");
            _shadersUnsupportedLogged = true;
            shader.CompileError = "OpenGL 3.3 is not available";
            shader.BackendHandle = new GpuShader(default, shader.SourceVersion);
            return null;
        }
        // The batch must not carry vertices drawn before the program changes.
        Rlgl.DrawRenderBatchActive();
        var compiled = LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        var gpu = new GpuShader(compiled, shader.SourceVersion);
        shader.BackendHandle = gpu;
        if (!gpu.Valid)
        {
            shader.CompileError = "the GLSL source did not compile or link (the GL log above has the reason)";
            Log?.Error($"Shader '{shader.Name}' does not compile; drawing its materials with the built-in shader: {shader.CompileError}");
            return null;
        }
        shader.CompileError = null;
        _liveShaders.Add(new WeakReference<GpuShader>(gpu));
        return gpu;
    }

    private void ApplyUniforms(GpuShader gpu, Material material)
    {
        int slot = 1;
        foreach (var (name, value) in material.Properties)
        {
            int loc = gpu.Location(name);
            if (loc < 0) continue;
            switch (value)
            {
                case float f:
                    SetShaderValue(gpu.Shader, loc, f, ShaderUniformDataType.Float);
                    break;
                case Color c:
                    SetShaderValue(gpu.Shader, loc, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
                    break;
                case Vector4 v:
                    SetShaderValue(gpu.Shader, loc, v, ShaderUniformDataType.Vec4);
                    break;
                case Texture2D t when name != Material.MainTexture && slot < 4:
                    // The draw's own texture is texture0; rlgl binds extra samplers to the next units at the batch draw.
                    var tex = t.RenderTarget != null ? TargetFor(t.RenderTarget).Target.Texture : Upload(t).Texture;
                    SetShaderValueTexture(gpu.Shader, loc, tex);
                    slot++;
                    break;
            }
        }
    }

    private unsafe GpuTexture Upload(Texture2D texture)
    {
        var gpu = texture.BackendHandle as GpuTexture;
        if (gpu == null || gpu.Released)
        {
            fixed (byte* p = texture.Pixels)
            {
                var image = new Image
                {
                    Data = p,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                var handle = LoadTextureFromImage(image);
                if (handle.Id == 0) throw new InvalidOperationException($"could not upload texture '{texture.Name}' ({texture.Width}x{texture.Height})");
                gpu = new GpuTexture(handle, _orphanTextures) { Version = texture.Version };
            }
            _liveTextures.Add(new WeakReference<GpuTexture>(gpu));
            ApplySampling(gpu, texture, force: true);
            texture.BackendHandle = gpu;
            texture.BackendVersion = texture.Version;
            return gpu;
        }
        if (gpu.Version != texture.Version)
        {
            // A draw already batched may still use the old pixels; flush before replacing them.
            Rlgl.DrawRenderBatchActive();
            fixed (byte* p = texture.Pixels) UpdateTexture(gpu.Texture, p);
            gpu.Version = texture.Version;
            texture.BackendVersion = texture.Version;
        }
        ApplySampling(gpu, texture, force: false);
        return gpu;
    }

    private static void ApplySampling(GpuTexture gpu, Texture2D texture, bool force)
    {
        if (force || gpu.Filter != texture.Filter)
        {
            if (!force) Rlgl.DrawRenderBatchActive();
            SetTextureFilter(gpu.Texture, texture.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
            gpu.Filter = texture.Filter;
        }
        if (force || gpu.Wrap != texture.Wrap)
        {
            if (!force) Rlgl.DrawRenderBatchActive();
            SetTextureWrap(gpu.Texture, texture.Wrap == TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
            gpu.Wrap = texture.Wrap;
        }
    }

    private GpuRenderTarget TargetFor(RenderTexture target)
    {
        if (target.BackendHandle is GpuRenderTarget gpu && !gpu.Released) return gpu;
        var rt = LoadRenderTexture(target.Width, target.Height);
        if (rt.Id == 0) throw new InvalidOperationException($"could not create a {target.Width}x{target.Height} render target");
        gpu = new GpuRenderTarget(rt, _orphanTargets);
        _liveTargets.Add(new WeakReference<GpuRenderTarget>(gpu));
        target.BackendHandle = gpu;
        return gpu;
    }

    private unsafe Bitmap ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        int w = GetRenderWidth(), h = GetRenderHeight();
        // Raylib already flips the rows top-first and sets alpha to 255.
        byte* data = Rlgl.ReadScreenPixels(w, h);
        if (data == null) throw new InvalidOperationException("the GPU returned no screen pixels");
        try
        {
            var bitmap = new Bitmap(w, h, new Span<byte>(data, w * h * 4).ToArray());
            bitmap.MakeOpaque();
            return bitmap;
        }
        finally
        {
            MemFree(data);
        }
    }

    private static void PrepareState()
    {
        // UI meshes come in either winding; nothing is culled.
        Rlgl.DisableBackfaceCulling();
        // Colour blends as usual; alpha accumulates coverage so off-screen targets keep a usable alpha channel.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
    }

    private void FreeOrphans()
    {
        while (_orphanTextures.TryDequeue(out var id)) Rlgl.UnloadTexture(id);
        while (_orphanTargets.TryDequeue(out var rt)) UnloadRenderTexture(rt);
        if (_liveTextures.Count > 256) _liveTextures.RemoveAll(w => !w.TryGetTarget(out var g) || g.Released);
        if (_liveTargets.Count > 64) _liveTargets.RemoveAll(w => !w.TryGetTarget(out var g) || g.Released);
    }

    private static Raylib_cs.Color ToRaylib(Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }
}
