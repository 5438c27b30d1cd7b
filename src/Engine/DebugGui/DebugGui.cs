using System.Drawing;
using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.DebugGui;

/// <summary>
/// Immediate-mode GUI for debug tools: every frame, code describes the widgets it wants and the calls answer what
/// the user did with them last frame (a button returns true in the frame it was clicked). Calls are valid only inside a
/// GUI pass (see <see cref="DebugGuiPass"/>). Windows, scroll views and rows must be closed in reverse order of
/// opening, also when their Begin returned false; a mismatch throws, the same headless as in a window.
/// </summary>
public abstract class DebugGui : IDisposable
{
    private readonly Stack<DebugGuiScope> _scopes = new();

    /// <summary>True between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.</summary>
    public bool InFrame { get; private set; }

    /// <summary>How deep the open regions nest now.</summary>
    public int ScopeDepth => _scopes.Count;

    /// <summary>The system clipboard (an in-memory one where there is no system).</summary>
    public abstract string ClipboardText { get; set; }

    /// <summary>Whether the pointer is over the widget drawn last.</summary>
    public abstract bool IsLastItemHovered { get; }

    /// <summary>Screen rectangle of the widget drawn last (empty headless).</summary>
    public abstract RectangleF LastItemRect { get; }

    /// <summary>Scroll offset of the innermost open scroll view, in pixels; setting it scrolls there.</summary>
    public Vector2 ScrollPosition
    {
        get
        {
            RequireScrollView();
            return GetScrollPosition();
        }
        set
        {
            RequireScrollView();
            SetScrollPosition(value);
        }
    }

    /// <summary>Whether the GUI is using the pointer now (over a window, dragging), so the game may ignore it.</summary>
    public abstract bool WantsPointer { get; }

    /// <summary>Starts a GUI pass on a surface of the given size with this frame's input.</summary>
    public void BeginFrame(InputState input, int width, int height, double deltaSeconds)
    {
        if (InFrame) throw new InvalidOperationException("debug GUI frame begun twice");
        InFrame = true;
        OnBeginFrame(input, width, height, deltaSeconds);
    }

    /// <summary>Finishes the pass and draws it. Throws when a region is still open (after closing it, so the next pass works).</summary>
    public void EndFrame(IRenderer renderer)
    {
        RequireFrame();
        DebugGuiScope? left = _scopes.Count > 0 ? _scopes.Peek() : null;
        CloseScopes(0);
        InFrame = false;
        OnEndFrame(renderer);
        if (left != null) throw new InvalidOperationException($"debug GUI pass ended with a {left} still open");
    }

    /// <summary>
    /// Opens a window at <paramref name="rect"/> (screen pixels). Returns whether its content is visible (false when
    /// collapsed); call <see cref="EndWindow"/> either way.
    /// </summary>
    public bool BeginWindow(string title, RectangleF rect)
    {
        Open(DebugGuiScope.Window);
        return OnBeginWindow(title, rect);
    }

    public void EndWindow() => Close(DebugGuiScope.Window);

    /// <summary>A region of <paramref name="size"/> pixels whose content scrolls; <paramref name="id"/> keeps its scroll position.</summary>
    public bool BeginScrollView(string id, Vector2 size)
    {
        Open(DebugGuiScope.ScrollView);
        return OnBeginScrollView(id, size);
    }

    public void EndScrollView() => Close(DebugGuiScope.ScrollView);

    /// <summary>Lays the following widgets out left to right until <see cref="EndRow"/>.</summary>
    public void BeginRow()
    {
        Open(DebugGuiScope.Row);
        OnBeginRow();
    }

    public void EndRow() => Close(DebugGuiScope.Row);

    public void Label(string text)
    {
        RequireFrame();
        OnLabel(text ?? "");
    }

    /// <summary>A push button; true in the frame it was clicked.</summary>
    public bool Button(string label, DebugButtonStyle style = default)
    {
        RequireFrame();
        return OnButton(label ?? "", style);
    }

    /// <summary>A one-line text field identified by <paramref name="id"/>; returns its text after this frame's typing.</summary>
    public string TextField(string id, string text, float width = 0)
    {
        RequireFrame();
        return OnTextField(id, text ?? "", width);
    }

    /// <summary>A check box; returns the value after this frame's click.</summary>
    public bool Toggle(string label, bool value)
    {
        RequireFrame();
        return OnToggle(label ?? "", value);
    }

    /// <summary>Empty space of <paramref name="pixels"/> in the layout direction.</summary>
    public void Space(float pixels)
    {
        RequireFrame();
        OnSpace(pixels);
    }

    /// <summary>A line graph of <paramref name="values"/> (oldest first) scaled to 0..<paramref name="max"/>, with a caption.</summary>
    public void Graph(string label, float[] values, float max, Vector2 size)
    {
        RequireFrame();
        ArgumentNullException.ThrowIfNull(values);
        OnGraph(label ?? "", values, max, size);
    }

    public virtual void Dispose()
    {
    }

    /// <summary>Backends without a graph show the caption only.</summary>
    protected virtual void OnGraph(string label, float[] values, float max, Vector2 size) => OnLabel(label);

    protected abstract void OnBeginFrame(InputState input, int width, int height, double deltaSeconds);
    protected abstract void OnEndFrame(IRenderer renderer);
    protected abstract bool OnBeginWindow(string title, RectangleF rect);
    protected abstract void OnEndWindow();
    protected abstract bool OnBeginScrollView(string id, Vector2 size);
    protected abstract void OnEndScrollView();
    protected abstract void OnBeginRow();
    protected abstract void OnEndRow();
    protected abstract void OnLabel(string text);
    protected abstract bool OnButton(string label, DebugButtonStyle style);
    protected abstract string OnTextField(string id, string text, float width);
    protected abstract bool OnToggle(string label, bool value);
    protected abstract void OnSpace(float pixels);
    protected abstract Vector2 GetScrollPosition();
    protected abstract void SetScrollPosition(Vector2 position);

    /// <summary>Closes regions left open above <paramref name="depth"/> (after a drawer failed half-way).</summary>
    internal void CloseScopes(int depth)
    {
        while (_scopes.Count > depth) Close(_scopes.Peek());
    }

    private void Open(DebugGuiScope scope)
    {
        RequireFrame();
        _scopes.Push(scope);
    }

    private void Close(DebugGuiScope scope)
    {
        RequireFrame();
        if (_scopes.Count == 0 || _scopes.Peek() != scope)
            throw new InvalidOperationException(_scopes.Count == 0 ? $"End{scope} without Begin{scope}" : $"End{scope} while a {_scopes.Peek()} is open");
        _scopes.Pop();
        switch (scope)
        {
            case DebugGuiScope.Window: OnEndWindow(); break;
            case DebugGuiScope.ScrollView: OnEndScrollView(); break;
            case DebugGuiScope.Row: OnEndRow(); break;
        }
    }

    private void RequireScrollView()
    {
        RequireFrame();
        if (!_scopes.Contains(DebugGuiScope.ScrollView)) throw new InvalidOperationException("ScrollPosition is only valid inside a scroll view");
    }

    private void RequireFrame()
    {
        if (!InFrame) throw new InvalidOperationException("debug GUI calls are only valid inside a GUI pass");
    }
}
