using System.Collections.Concurrent;

namespace Lantern.Engine.Raylib;

/// <summary>
/// The GPU copy of one engine texture. GL objects may only be freed on the thread that owns the context, so a
/// texture dropped without ReleaseTexture hands its id to the renderer's queue from the finalizer instead.
/// </summary>
internal sealed class GpuTexture
{
    private readonly ConcurrentQueue<uint> _orphans;

    public GpuTexture(Raylib_cs.Texture2D texture, ConcurrentQueue<uint> orphans)
    {
        Texture = texture;
        _orphans = orphans;
    }

    public Raylib_cs.Texture2D Texture;
    public int Version = -1;
    public Rendering.TextureFilter Filter;
    public Rendering.TextureWrap Wrap;
    public bool Released { get; private set; }

    /// <summary>Marks the id freed by the caller (on the GL thread); the finalizer then does nothing.</summary>
    public void MarkReleased()
    {
        Released = true;
        GC.SuppressFinalize(this);
    }

    ~GpuTexture()
    {
        if (!Released && Texture.Id != 0) _orphans.Enqueue(Texture.Id);
    }
}
