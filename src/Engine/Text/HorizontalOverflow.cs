namespace Lantern.Engine.Text;

/// <summary>What a line longer than the rectangle's width does.</summary>
public enum HorizontalOverflow
{
    /// <summary>Break into more lines: at spaces, and between any two CJK characters.</summary>
    Wrap,

    /// <summary>Keep the line whole; it extends past the rectangle. Only newlines break lines.</summary>
    Overflow,
}
