namespace Lantern.Player.Tests.Window;

/// <summary>A table of cases that needs an X display; skipped, with the reason, when none can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (TestDisplay.SkipReason is { } reason) Skip = reason;
    }
}
