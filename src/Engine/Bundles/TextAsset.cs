using System.Text;
using Lantern.Engine.Core;

namespace Lantern.Engine.Bundles;

/// <summary>
/// A text or bytes asset: configuration texts, script chunks, descriptor sets. <see cref="Bytes"/> are exactly what
/// was stored; <see cref="Text"/> is their UTF-8 reading (a leading byte-order mark dropped), made on first use.
/// </summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes, string name = "")
    {
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
    }

    public TextAsset(string text, string name = "")
        : this(Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))), name)
    {
        _text = text;
    }

    /// <summary>The stored bytes. Callers must not change the array; it is shared by every reader of the asset.</summary>
    public byte[] Bytes => _bytes;

    public string Text => _text ??= DecodeUtf8(_bytes);

    public override string ToString() => $"{Name} (TextAsset, {_bytes.Length} bytes)";

    internal static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }
}
