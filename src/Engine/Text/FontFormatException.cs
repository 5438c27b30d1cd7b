namespace Lantern.Engine.Text;

/// <summary>
/// Raised when font data cannot be used: truncated or inconsistent tables, an unsupported outline
/// format (CFF), or a file that is not a font at all. The message names the table or feature at fault.
/// </summary>
public sealed class FontFormatException : FormatException
{
    public FontFormatException(string message) : base(message) { }
}
