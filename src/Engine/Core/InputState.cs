using System.Numerics;
using System.Text;

namespace Lantern.Engine.Core;

/// <summary>
/// Keyboard, pointer and touch state as the game reads it during a frame. A backend calls
/// <see cref="BeginFrame"/> and then the setters before <see cref="World.Frame"/>; "down" and "up"
/// flags stay set for exactly the frame in which the change was fed.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Menu + 1;
    private const int ButtonCount = 3;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly bool[] _buttonHeld = new bool[ButtonCount];
    private readonly bool[] _buttonDown = new bool[ButtonCount];
    private readonly bool[] _buttonUp = new bool[ButtonCount];
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _visibleTouches = new();
    private readonly StringBuilder _typed = new();
    private string _inputString = "";
    private bool _touchesDirty;
    private bool _multiTouch = true;
    private int? _primaryTouchId;

    /// <summary>Pointer (mouse) position in screen pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>X of <see cref="PointerPosition"/>: a plain number for scripts, which would otherwise get a new host vector per read.</summary>
    public float PointerX => PointerPosition.X;

    /// <summary>Y of <see cref="PointerPosition"/> (origin top, growing down).</summary>
    public float PointerY => PointerPosition.Y;

    /// <summary>Wheel movement this frame (positive = away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>
    /// When false, only the primary finger is reported in <see cref="Touches"/>: the one that went down while
    /// no primary finger was down. Fingers that joined it stay unreported even after it lifts.
    /// </summary>
    public bool MultiTouchEnabled
    {
        get => _multiTouch;
        set
        {
            if (_multiTouch == value) return;
            _multiTouch = value;
            _touchesDirty = true;
        }
    }

    /// <summary>Whether the device has a touch screen (the emulated phone platforms report true).</summary>
    public bool TouchSupported { get; set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public string InputString => _inputString;

    /// <summary>Fingers on the screen this frame (one at most without multi-touch).</summary>
    public IReadOnlyList<Touch> Touches
    {
        get
        {
            if (_touchesDirty) RebuildVisibleTouches();
            return _visibleTouches;
        }
    }

    public int TouchCount => Touches.Count;

    /// <summary>
    /// The screen position of finger <paramref name="index"/> of <see cref="Touches"/> as two numbers; false (and 0, 0)
    /// when there is no such finger. Scripts reading fingers every frame use this instead of a host struct per read.
    /// </summary>
    public bool GetTouchPosition(int index, out float x, out float y)
    {
        var touches = Touches;
        if ((uint)index >= (uint)touches.Count)
        {
            x = y = 0;
            return false;
        }
        var p = touches[index].Position;
        x = p.X;
        y = p.Y;
        return true;
    }

    public bool GetKey(Key key) => _held[Index(key)];
    public bool GetKeyDown(Key key) => _down[Index(key)];
    public bool GetKeyUp(Key key) => _up[Index(key)];

    /// <summary>True while any key is held.</summary>
    public bool AnyKey
    {
        get
        {
            foreach (var h in _held) if (h) return true;
            return false;
        }
    }

    /// <summary>Button 0 = primary (left), 1 = secondary (right), 2 = middle.</summary>
    public bool GetPointerButton(int button) => (uint)button < ButtonCount && _buttonHeld[button];
    public bool GetPointerButtonDown(int button) => (uint)button < ButtonCount && _buttonDown[button];
    public bool GetPointerButtonUp(int button) => (uint)button < ButtonCount && _buttonUp[button];

    /// <summary>
    /// Starts a new input frame: clears the one-frame flags and typed text, drops fingers that ended,
    /// and turns began/moved fingers stationary until they are fed again.
    /// </summary>
    public void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_buttonDown);
        Array.Clear(_buttonUp);
        _typed.Clear();
        if (_inputString.Length != 0) _inputString = "";
        ScrollDelta = Vector2.Zero;
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _touches.RemoveAt(i);
                if (_primaryTouchId == t.Id) _primaryTouchId = null;
            }
            else if (t.Phase != TouchPhase.Stationary || t.DeltaPosition != Vector2.Zero)
                _touches[i] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }
        _touchesDirty = true;
    }

    /// <summary>Feeds a key change; repeated feeds of the same state are ignored.</summary>
    public void SetKey(Key key, bool down)
    {
        int i = Index(key);
        if (_held[i] == down) return;
        _held[i] = down;
        if (down) _down[i] = true;
        else _up[i] = true;
    }

    public void SetPointerButton(int button, bool down)
    {
        if ((uint)button >= ButtonCount) return;
        if (_buttonHeld[button] == down) return;
        _buttonHeld[button] = down;
        if (down) _buttonDown[button] = true;
        else _buttonUp[button] = true;
    }

    /// <summary>Appends typed characters (for text fields).</summary>
    public void AddTypedText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        _typed.Append(text);
        _inputString = _typed.ToString();
    }

    /// <summary>A finger touched down (or, if already down, moved to <paramref name="position"/>).</summary>
    public void TouchDown(int id, Vector2 position)
    {
        int i = FindTouch(id);
        if (i >= 0) { TouchMove(id, position); return; }
        _touches.Add(new Touch(id, position, TouchPhase.Began));
        _primaryTouchId ??= id;
        _touchesDirty = true;
    }

    public void TouchMove(int id, Vector2 position)
    {
        int i = FindTouch(id);
        if (i < 0) return;
        var t = _touches[i];
        if (t.Position == position) return;
        var phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved;
        _touches[i] = t with { Position = position, Phase = phase, DeltaPosition = t.DeltaPosition + (position - t.Position) };
        _touchesDirty = true;
    }

    /// <summary>The finger lifted (or the system cancelled it); it is reported once more with that phase.</summary>
    public void TouchUp(int id, bool canceled = false)
    {
        int i = FindTouch(id);
        if (i < 0) return;
        _touches[i] = _touches[i] with { Phase = canceled ? TouchPhase.Canceled : TouchPhase.Ended };
        _touchesDirty = true;
    }

    /// <summary>Releases every key, button and finger (for example when the window loses focus).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < KeyCount; i++) SetKey((Key)i, false);
        for (int b = 0; b < ButtonCount; b++) SetPointerButton(b, false);
        for (int i = 0; i < _touches.Count; i++) _touches[i] = _touches[i] with { Phase = TouchPhase.Canceled };
        _touchesDirty = true;
    }

    private int FindTouch(int id)
    {
        for (int i = 0; i < _touches.Count; i++) if (_touches[i].Id == id) return i;
        return -1;
    }

    private void RebuildVisibleTouches()
    {
        _visibleTouches.Clear();
        if (_multiTouch) _visibleTouches.AddRange(_touches);
        else
        {
            int i = _primaryTouchId is int id ? FindTouch(id) : -1;
            if (i >= 0) _visibleTouches.Add(_touches[i]);
        }
        _touchesDirty = false;
    }

    private static int Index(Key key) =>
        (uint)key < KeyCount ? (int)key : throw new ArgumentOutOfRangeException(nameof(key));
}
