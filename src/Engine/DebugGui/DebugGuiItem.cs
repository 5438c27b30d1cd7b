namespace Lantern.Engine.DebugGui;

/// <summary>One widget a headless GUI pass was asked for: its kind ("window", "button", "label", "text", "toggle", "scroll", "graph") and text.</summary>
public readonly record struct DebugGuiItem(string Kind, string Text);
