/*
 * Owns one framebuffer handle whose cleanup takes one of two paths: explicit freeing followed by
 * MarkReleased, or a queue entry from the finalizer, which runs on a thread that must not call GL.
 */
using System.Collections.Concurrent;

namespace Lantern.Engine.Raylib;

/// <summary>The framebuffer of one off-screen target; like <see cref="GpuTexture"/>, freed on the GL thread.</summary>
internal sealed class GpuRenderTarget
{
    private readonly ConcurrentQueue<Raylib_cs.RenderTexture2D> _orphans;

    public GpuRenderTarget(Raylib_cs.RenderTexture2D target, ConcurrentQueue<Raylib_cs.RenderTexture2D> orphans)
    {
        Target = target;
        _orphans = orphans;
    }

    public Raylib_cs.RenderTexture2D Target;
    public bool Released { get; private set; }

    public void MarkReleased()
    {
        Released = true;
        GC.SuppressFinalize(this);
    }

    ~GpuRenderTarget()
    {
        // An id of 0 means no framebuffer was created, so nothing is queued.
        if (!Released && Target.Id != 0) _orphans.Enqueue(Target);
    }
}
