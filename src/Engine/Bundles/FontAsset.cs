using Lantern.Engine.Core;
using Lantern.Engine.Text;

namespace Lantern.Engine.Bundles;

/// <summary>A font file from a bundle. The font is parsed on first use, so fonts that are never drawn cost only their bytes.</summary>
public sealed class FontAsset : EngineObject
{
    private readonly Lazy<Font> _font;

    public FontAsset(byte[] bytes, string name = "")
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
        _font = new Lazy<Font>(() => Font.FromBytes(Bytes), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The stored font file.</summary>
    public byte[] Bytes { get; }

    /// <summary>The parsed font; throws <see cref="FontFormatException"/> when the bytes are not a font.</summary>
    public Font Font => _font.Value;
}
