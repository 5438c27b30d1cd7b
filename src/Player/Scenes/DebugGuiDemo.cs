using System.Drawing;
using System.Numerics;
using Lantern.Engine.DebugGui;
using Lantern.Engine.Scenes;

namespace Lantern.Player.Scenes;

/// <summary>Shows each debug GUI widget once: a window with buttons, a text field, a toggle, a scroll view and the clipboard.</summary>
public sealed class DebugGuiDemo : Component
{
    private readonly Action<DebugGui> _draw;
    private string _name = "Lantern";
    private bool _showList = true;
    private int _selected = -1;

    public DebugGuiDemo() => _draw = Draw;

    public int Clicks { get; private set; }
    public string CopiedText { get; private set; } = "";

    protected override void OnEnable() => DebugGuiPass.For(AttachedWorld).Add(_draw);

    protected override void OnDisable() => DebugGuiPass.For(AttachedWorld).Remove(_draw);

    private void Draw(DebugGui gui)
    {
        if (gui.BeginWindow("Debug GUI", new RectangleF(40, 40, 420, 440)))
        {
            gui.Label($"Frame {AttachedWorld.Time.FrameCount}  调试界面");
            gui.BeginRow();
            if (gui.Button("Click me")) Clicks++;
            gui.Label($"clicked {Clicks} times");
            gui.EndRow();
            gui.BeginRow();
            gui.Label("Name");
            _name = gui.TextField("name", _name, 200);
            if (gui.Button("Copy")) gui.ClipboardText = CopiedText = _name;
            gui.EndRow();
            _showList = gui.Toggle("Show list", _showList);
            if (_showList)
            {
                if (gui.BeginScrollView("rows", new Vector2(0, 260)))
                {
                    for (int i = 0; i < 40; i++)
                    {
                        var style = new DebugButtonStyle { Width = -1, AlignLeft = true, Padding = 5, Selected = i == _selected };
                        if (gui.Button($"Row {i}", style)) _selected = i;
                    }
                }
                gui.EndScrollView();
            }
        }
        gui.EndWindow();
    }
}
