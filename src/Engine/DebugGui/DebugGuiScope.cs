namespace Lantern.Engine.DebugGui;

/// <summary>The kinds of nested regions a debug GUI opens and must close in reverse order.</summary>
public enum DebugGuiScope
{
    Window,
    ScrollView,
    Row,
}
