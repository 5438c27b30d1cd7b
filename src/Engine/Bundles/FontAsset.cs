using Lantern.Engine.Core;
using Lantern.Engine.Text;

namespace Lantern.Engine.Bundles;

/// <summary>A font file from a bundle. The font is parsed on first use, so fonts that are never drawn cost only their bytes.</summary>
public sealed class FontAsset : EngineObject
{
    private readonly Lazy<Font> _font;
    private readonly Lazy<FontFamily> _family;

    public FontAsset(byte[] bytes, string name = "")
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
        _font = new Lazy<Font>(() => Font.FromBytes(Bytes), LazyThreadSafetyMode.ExecutionAndPublication);
        _family = new Lazy<FontFamily>(() => new FontFamily(Name.Length > 0 ? Name : Font.Name, Font), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The stored font file.</summary>
    public byte[] Bytes { get; }

    /// <summary>The parsed font; throws <see cref="FontFormatException"/> when the bytes are not a font.</summary>
    public Font Font => _font.Value;

    /// <summary>A family of this one font, made once, so that every text drawn with the asset shares one glyph atlas.</summary>
    public FontFamily Family => _family.Value;
}
