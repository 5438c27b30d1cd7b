namespace Lantern.Engine.Rendering;

/// <summary>
/// An off-screen drawing target. Draw into it between <see cref="IRenderer.BeginRenderTarget"/> and
/// <see cref="IRenderer.EndRenderTarget"/>, read it back with <see cref="IRenderer.ReadPixels"/>, or sample
/// <see cref="Texture"/> in later draws (the backend keeps it the right way up).
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render target size must be positive, got {width}x{height}");
        Width = width;
        Height = height;
        // The CPU pixels stay a single texel: the content lives on the GPU.
        Texture = new Texture2D(1, 1) { Name = "RenderTexture", RenderTarget = this };
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The colour buffer, usable as the texture of a draw once the target has been drawn into.</summary>
    public Texture2D Texture { get; }

    /// <summary>Backend-owned handle (for example a framebuffer object); null until first used.</summary>
    public object? BackendHandle { get; set; }
}
