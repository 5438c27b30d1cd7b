/*
 * Turns the engine's debug GUI calls into Dear ImGui widgets and replays ImGui's draw lists
 * through the engine renderer. A frame starts in OnBeginFrame, which feeds the input and calls
 * NewFrame, goes on through the widget methods, and ends in OnEndFrame, where Draw converts the
 * finished triangles. ImGui works on one global current context, so the frame hooks select this
 * object's context through Use and the widget methods rely on that. Windows, scroll views and rows
 * push and pop a stack of layouts, from which BeforeItem decides whether an item stays on the
 * current line.
 */
using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;
using ImGuiNET;
using Lantern.Engine.Core;
using Lantern.Engine.DebugGui;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.Raylib;

/// <summary>
/// The debug GUI on Dear ImGui. Widgets go through ImGui; its draw lists are handed to the engine renderer as
/// textured triangles with clip rectangles, so they land on Raylib's GL batch like every other draw.
/// The clipboard is the desktop's (through Raylib).
/// </summary>
public sealed class ImGuiDebugGui : DebugGui.DebugGui
{
    /// <summary>
    /// Pixel size of the merged fallback font and divisor for button font scales: a FontSize of 26
    /// gives a scale of 2.
    /// </summary>
    private const float BaseFontSize = 13f;
    private readonly IntPtr _context;
    private readonly Texture2D _font;
    /// <summary>
    /// Both buffers are reused across draw lists and only grow, so their length says nothing about
    /// how many entries are current.
    /// </summary>
    private UIVertex[] _vertices = new UIVertex[4096];
    private int[] _indices = new int[8192];
    /// <summary>
    /// Used as a stack: the last entry is the innermost open window, scroll view or row.
    /// </summary>
    private readonly List<Layout> _layout = new();
    /// <summary>
    /// The renderer that drew last, and so the one Dispose asks to release the font texture; null
    /// until the first Draw.
    /// </summary>
    private IRenderer? _fontOwner;
    private bool _disposed;

    /// <param name="fallbackFontPath">A font merged into the default one for Chinese text (common simplified characters); none when null or missing.</param>
    public ImGuiDebugGui(string? fallbackFontPath = null)
    {
        _context = ImGui.CreateContext();
        // CreateContext does not replace a context that is already current, so the new one is
        // selected before GetIO reads from it.
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        unsafe
        {
            // No imgui.ini in the working directory: window places come from code.
            io.NativePtr->IniFilename = null;
        }
        io.Fonts.AddFontDefault();
        // Merging adds glyphs to the font added before it, so the default font has to come first.
        if (fallbackFontPath != null && File.Exists(fallbackFontPath)) MergeFallbackFont(io, fallbackFontPath);
        io.Fonts.GetTexDataAsRGBA32(out IntPtr pixels, out int width, out int height, out int bytesPerPixel);
        var rgba = new byte[width * height * 4];
        Marshal.Copy(pixels, rgba, 0, rgba.Length);
        _font = new Texture2D(width, height, rgba) { Name = "debug-gui-font", Filter = TextureFilter.Point };
        _font.MarkPixelsChanged();
        // Only a non-zero marker: Draw binds _font for every command and does not read the id
        // back.
        io.Fonts.SetTexID(new IntPtr(1));
        // The pixels were copied into the managed array above, so ImGui's own copy can go.
        io.Fonts.ClearTexData();
        ImGui.StyleColorsDark();
    }

    public override string ClipboardText
    {
        get => Raylib_cs.Raylib.GetClipboardText_() ?? "";
        set => Raylib_cs.Raylib.SetClipboardText(value ?? "");
    }

    public override bool IsLastItemHovered
    {
        get { Use(); return ImGui.IsItemHovered(); }
    }

    public override RectangleF LastItemRect
    {
        get
        {
            Use();
            var min = ImGui.GetItemRectMin();
            var max = ImGui.GetItemRectMax();
            return RectangleF.FromLTRB(min.X, min.Y, max.X, max.Y);
        }
    }

    protected override Vector2 GetScrollPosition() => new(ImGui.GetScrollX(), ImGui.GetScrollY());

    protected override void SetScrollPosition(Vector2 position)
    {
        // Acts on the window or scroll view being built at the time of the call; negative offsets
        // become 0.
        ImGui.SetScrollX(Math.Max(0, position.X));
        ImGui.SetScrollY(Math.Max(0, position.Y));
    }

    public override bool WantsPointer
    {
        get { Use(); return ImGui.GetIO().WantCaptureMouse; }
    }

    protected override void OnBeginFrame(InputState input, int width, int height, double deltaSeconds)
    {
        Use();
        var io = ImGui.GetIO();
        _layout.Clear();
        // A minimised window may report a size of 0, so each side is kept at 1 or more.
        io.DisplaySize = new Vector2(Math.Max(1, width), Math.Max(1, height));
        // ImGui requires a time step above zero; a delta of 0 is passed as 0.0001 seconds.
        io.DeltaTime = (float)Math.Max(deltaSeconds, 1e-4);
        io.AddMousePosEvent(input.PointerPosition.X, input.PointerPosition.Y);
        for (int b = 0; b < 3; b++)
        {
            // A click that began and ended within one frame still reaches the GUI as a press and a release.
            if (input.GetPointerButtonDown(b)) io.AddMouseButtonEvent(b, true);
            // The press is queued before the release, so a quick click keeps its order. Without a
            // release the held state is sent again, which brings ImGui back in step if it had
            // missed the press.
            if (input.GetPointerButtonUp(b)) io.AddMouseButtonEvent(b, false);
            else if (input.GetPointerButton(b)) io.AddMouseButtonEvent(b, true);
        }
        if (input.ScrollDelta != Vector2.Zero) io.AddMouseWheelEvent(input.ScrollDelta.X, input.ScrollDelta.Y);
        // ImGui's shortcuts test these combined modifiers, which are on while either side's key is
        // held; the left and right keys also go out singly in the loop below.
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Ctrl, input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl));
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Shift, input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift));
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Alt, input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt));
        foreach (var (key, imKey) in ImGuiKeys.Pairs)
        {
            if (input.GetKeyDown(key)) io.AddKeyEvent(imKey, true);
            if (input.GetKeyUp(key)) io.AddKeyEvent(imKey, false);
        }
        // Enumerating runes joins surrogate pairs into one code point. Control characters are
        // dropped because keys such as Enter and Backspace arrive as key events.
        foreach (var rune in input.InputString.EnumerateRunes())
            if (!System.Text.Rune.IsControl(rune)) io.AddInputCharacter((uint)rune.Value);
        // NewFrame consumes the queued events, so input added after it would only count in the
        // next frame.
        ImGui.NewFrame();
    }

    protected override void OnEndFrame(IRenderer renderer)
    {
        Use();
        // Render closes the frame and builds the draw data, so it must run before GetDrawData.
        ImGui.Render();
        Draw(ImGui.GetDrawData(), renderer);
    }

    protected override bool OnBeginWindow(string title, RectangleF rect)
    {
        // Pushed whatever Begin returns: ImGui wants End even for a collapsed window, and
        // OnEndWindow pops this entry along with it.
        _layout.Add(new Layout(false));
        // Position and size are imposed on every frame, so dragging or resizing by the user does
        // not last.
        ImGui.SetNextWindowPos(new Vector2(rect.X, rect.Y), ImGuiCond.Always);
        ImGui.SetNextWindowSize(new Vector2(rect.Width, rect.Height), ImGuiCond.Always);
        return ImGui.Begin(title, ImGuiWindowFlags.NoSavedSettings);
    }

    protected override void OnEndWindow()
    {
        ImGui.End();
        PopLayout();
    }

    protected override bool OnBeginScrollView(string id, Vector2 size)
    {
        // Runs before the push so that the view counts as an item of the layout around it, and
        // lands beside its neighbours when that is a row.
        BeforeItem();
        _layout.Add(new Layout(false));
        return ImGui.BeginChild(id, size, true, ImGuiWindowFlags.HorizontalScrollbar);
    }

    protected override void OnEndScrollView()
    {
        ImGui.EndChild();
        PopLayout();
    }

    protected override void OnBeginRow()
    {
        BeforeItem();
        _layout.Add(new Layout(true));
        // The group makes the whole row one item, so a row nested in another row can be placed
        // with SameLine.
        ImGui.BeginGroup();
    }

    protected override void OnEndRow()
    {
        ImGui.EndGroup();
        PopLayout();
    }


    protected override void OnLabel(string text)
    {
        BeforeItem();
        ImGui.TextUnformatted(text);
    }

    protected override bool OnButton(string label, DebugButtonStyle style)
    {
        BeforeItem();
        // Counts what is pushed so that exactly as much is popped; ImGui's style stacks must
        // balance.
        int colours = 0, vars = 0;
        if (style.AlignLeft) { ImGui.PushStyleVar(ImGuiStyleVar.ButtonTextAlign, new Vector2(0, 0.5f)); vars++; }
        if (style.Padding > 0) { ImGui.PushStyleVar(ImGuiStyleVar.FramePadding, new Vector2(style.Padding, ImGui.GetStyle().FramePadding.Y)); vars++; }
        // Selected wins over Frameless when both are set.
        if (style.Selected)
        {
            ImGui.PushStyleColor(ImGuiCol.Button, ImGui.GetColorU32(ImGuiCol.ButtonActive));
            colours++;
        }
        else if (style.Frameless)
        {
            // Colour 0 is fully transparent; the hover and pressed colours are untouched, so the
            // button still reacts visibly.
            ImGui.PushStyleColor(ImGuiCol.Button, 0u);
            colours++;
        }
        if (style.FontSize > 0) ImGui.SetWindowFontScale(style.FontSize / BaseFontSize);
        bool pressed = ImGui.Button(label, new Vector2(style.Width, style.Height));
        // The scale belongs to the window, not the button, so it is reset before later items are
        // drawn.
        if (style.FontSize > 0) ImGui.SetWindowFontScale(1f);
        if (colours > 0) ImGui.PopStyleColor(colours);
        if (vars > 0) ImGui.PopStyleVar(vars);
        return pressed;
    }

    protected override string OnTextField(string id, string text, float width)
    {
        BeforeItem();
        // A width of 0 keeps ImGui's default; a negative one is measured back from the right edge.
        if (width != 0) ImGui.SetNextItemWidth(width);
        string value = text;
        // The "##" prefix keeps the id out of the visible label. Without an edit, value still
        // holds the text passed in.
        ImGui.InputText("##" + id, ref value, 1024);
        return value;
    }

    protected override bool OnToggle(string label, bool value)
    {
        BeforeItem();
        // Checkbox flips value in place, so the result is the new state, not whether it was
        // clicked.
        ImGui.Checkbox(label, ref value);
        return value;
    }

    protected override void OnGraph(string label, float[] values, float max, Vector2 size)
    {
        BeforeItem();
        // An empty array has no first element to take a reference to, so only the label is shown.
        if (values.Length == 0)
        {
            ImGui.TextUnformatted(label);
            return;
        }
        ImGui.PlotLines("##" + label, ref values[0], values.Length, 0, label, 0f, max, size);
    }

    protected override void OnSpace(float pixels)
    {
        BeforeItem();
        // Square, so the same call makes a gap across a row or down a column.
        ImGui.Dummy(new Vector2(pixels, pixels));
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Nothing to release if no frame was ever drawn, as no renderer has seen the font.
        _fontOwner?.ReleaseTexture(_font);
        ImGui.DestroyContext(_context);
    }

    /// <summary>Inside a row every item after the first goes on the same line.</summary>
    private void BeforeItem()
    {
        if (_layout.Count == 0) return;
        var top = _layout[^1];
        if (top.Horizontal && top.HasItem) ImGui.SameLine();
        // The first item of a row only sets this flag; the second and later ones find it set and
        // call SameLine.
        top.HasItem = true;
    }

    private void PopLayout()
    {
        if (_layout.Count > 0) _layout.RemoveAt(_layout.Count - 1);
    }

    private sealed class Layout(bool horizontal)
    {
        public bool Horizontal { get; } = horizontal;
        public bool HasItem { get; set; }
    }

    private static unsafe void MergeFallbackFont(ImGuiIOPtr io, string path)
    {
        // Allocated natively, hence the finally block; the font atlas keeps its own copy of the
        // configuration, so destroying it right after the call is fine.
        var config = new ImFontConfigPtr(ImGuiNative.ImFontConfig_ImFontConfig());
        try
        {
            config.MergeMode = true;
            config.PixelSnapH = true;
            io.Fonts.AddFontFromFileTTF(path, BaseFontSize, config, io.Fonts.GetGlyphRangesChineseSimplifiedCommon());
        }
        finally
        {
            config.Destroy();
        }
    }

    /// <summary>Whether the GUI's font can show <paramref name="codepoint"/>.</summary>
    public unsafe bool HasGlyph(char codepoint)
    {
        Use();
        // Font 0 is the default font with any fallback glyphs merged in. The lookup gives null for
        // a missing glyph where the ordinary one would give a substitute.
        var font = ImGui.GetIO().Fonts.Fonts[0];
        return font.FindGlyphNoFallback(codepoint).NativePtr != null;
    }

    /// <summary>
    /// Throws after Dispose; otherwise makes this context current again in case another one was
    /// selected since the last call.
    /// </summary>
    private void Use()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (ImGui.GetCurrentContext() != _context) ImGui.SetCurrentContext(_context);
    }

    private unsafe void Draw(ImDrawDataPtr data, IRenderer renderer)
    {
        _fontOwner = renderer;
        // Subtracted from vertices and clip rectangles alike, so that the display's top left
        // corner becomes 0,0.
        var offset = data.DisplayPos;
        for (int l = 0; l < data.CmdListsCount; l++)
        {
            var list = data.CmdListsRange[l];
            int vtxCount = list.VtxBuffer.Size;
            // Grows to at least double: 5000 vertices turn 4096 entries into 8192, while 10000 get
            // exactly 10000.
            if (_vertices.Length < vtxCount) _vertices = new UIVertex[Math.Max(vtxCount, _vertices.Length * 2)];
            var src = (ImDrawVert*)list.VtxBuffer.Data;
            for (int i = 0; i < vtxCount; i++)
            {
                var v = src[i];
                uint c = v.col; // ImGui packs colours as ABGR.
                // The lowest byte is red: 0x80FF0000 gives red 0, green 0, blue 255, alpha 128.
                _vertices[i] = new UIVertex(new Vector3(v.pos - offset, 0),
                    new Color32((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24)), v.uv);
            }
            var idx = (ushort*)list.IdxBuffer.Data;
            for (int c = 0; c < list.CmdBuffer.Size; c++)
            {
                var cmd = list.CmdBuffer[c];
                if (cmd.UserCallback != IntPtr.Zero || cmd.ElemCount == 0) continue;
                var clip = cmd.ClipRect;
                // ClipRect holds left, top, right and bottom, not a width and height.
                var rect = RectangleF.FromLTRB(clip.X - offset.X, clip.Y - offset.Y, clip.Z - offset.X, clip.W - offset.Y);
                if (rect.Width <= 0 || rect.Height <= 0) continue;
                int count = (int)cmd.ElemCount;
                if (_indices.Length < count) _indices = new int[Math.Max(count, _indices.Length * 2)];
                int first = (int)cmd.IdxOffset, baseVertex = (int)cmd.VtxOffset;
                // Indices count from the command's own first vertex, but the renderer gets the
                // whole list's vertices: index 3 with an offset of 100 becomes 103.
                for (int i = 0; i < count; i++) _indices[i] = idx[first + i] + baseVertex;
                renderer.DrawTriangles(_vertices.AsSpan(0, vtxCount), _indices.AsSpan(0, count), _font, null, rect);
            }
        }
    }
}
