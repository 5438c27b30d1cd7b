/*
 * Builds once, when the type is first used, the key table that ImGuiDebugGui walks every frame to
 * forward presses and releases. A key missing from it sends ImGui no key event of its own, though
 * typed characters still arrive separately.
 */
using ImGuiNET;
using Lantern.Engine.Core;

namespace Lantern.Engine.Raylib;

/// <summary>Engine keys the debug GUI reacts to, with their ImGui names.</summary>
internal static class ImGuiKeys
{
    public static readonly (Key Key, ImGuiKey ImGui)[] Pairs = Build();

    private static (Key, ImGuiKey)[] Build()
    {
        var list = new List<(Key, ImGuiKey)>();
        // Adding i relies on both enums numbering their letters, and below their digits, without
        // gaps: i = 2 pairs C with C.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, ImGuiKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, ImGuiKey._0 + i));
        list.AddRange(new (Key, ImGuiKey)[]
        {
            (Key.Escape, ImGuiKey.Escape), (Key.Home, ImGuiKey.Home), (Key.End, ImGuiKey.End), (Key.Enter, ImGuiKey.Enter),
            (Key.Backspace, ImGuiKey.Backspace), (Key.Tab, ImGuiKey.Tab), (Key.Space, ImGuiKey.Space), (Key.Delete, ImGuiKey.Delete),
            (Key.Insert, ImGuiKey.Insert), (Key.PageUp, ImGuiKey.PageUp), (Key.PageDown, ImGuiKey.PageDown),
            (Key.Left, ImGuiKey.LeftArrow), (Key.Right, ImGuiKey.RightArrow), (Key.Up, ImGuiKey.UpArrow), (Key.Down, ImGuiKey.DownArrow),
            (Key.LeftShift, ImGuiKey.LeftShift), (Key.RightShift, ImGuiKey.RightShift), (Key.LeftControl, ImGuiKey.LeftCtrl),
            (Key.RightControl, ImGuiKey.RightCtrl), (Key.LeftAlt, ImGuiKey.LeftAlt), (Key.RightAlt, ImGuiKey.RightAlt),
        });
        return list.ToArray();
    }
}
