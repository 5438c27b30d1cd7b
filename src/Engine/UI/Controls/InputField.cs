using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Events;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Engine.UI.Controls;

/// <summary>
/// A one-line text field. Selecting it (a press, or <see cref="ActivateInputField"/>) focuses it: typed
/// characters from the world's input go in at the caret (up to <see cref="CharacterLimit"/>, 0 = no limit),
/// Backspace and Delete remove, Left, Right, Home and End move the caret, and Enter (submit) ends the edit and
/// raises <see cref="OnSubmitted"/>. <see cref="TextComponent"/> shows the text (markup off); the placeholder
/// shows while the text is empty. The caret is a thin image under the text object that blinks while focused.
/// </summary>
public class InputField : Selectable, ISubmitHandler
{
    private const double BlinkPeriod = 1.0;

    private string _text = "";
    private int _caret;
    private Image? _caretImage;
    private double _focusTime;

    /// <summary>The text component that shows the field's text.</summary>
    public UIText? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters the field accepts; 0 for no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set { _characterLimit = Math.Max(0, value); SetTextInternal(_text, notify: true); }
    }
    private int _characterLimit;

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Raised with the new text after every change (typing, deleting, setting <see cref="Text"/>).</summary>
    public UIValueEvent<string> OnValueChanged { get; set; } = new();

    /// <summary>Raised with the text when the field loses focus (also after a submit).</summary>
    public UIValueEvent<string> OnEndEdit { get; set; } = new();

    /// <summary>Raised with the text when Enter ends the edit.</summary>
    public UIValueEvent<string> OnSubmitted { get; set; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>Caret position as an index into <see cref="Text"/>.</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); _focusTime = Now; }
    }

    public string Text
    {
        get => _text;
        set => SetTextInternal(value ?? "", notify: true);
    }

    /// <summary>Selects and focuses the field, caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        var es = EventSystem.Current;
        if (es != null && !ReferenceEquals(es.SelectedObject, SceneObject)) es.SetSelectedObject(SceneObject);
        Focus();
    }

    /// <summary>Ends the edit (raising <see cref="OnEndEdit"/>) and hides the caret; the field stays selected.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        UpdateCaret();
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        Focus();
    }

    /// <summary>Focuses the field (also when it stayed selected after a submit) and puts the caret at the pointer.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        Focus();
        if (TextComponent != null && TextComponent.Node.ScreenPointToLocalPoint(eventData.Position, out var local))
            CaretPosition = NearestCaret(TextComponent, local.X);
        UpdateCaret();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        if (!IsFocused)
        {
            Focus();
            return;
        }
        OnSubmitted.Invoke(_text);
        DeactivateInputField();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void OnUpdate()
    {
        if (!IsFocused || World == null) return;
        var input = World.Input;
        int caret = _caret;
        var text = _text;
        foreach (char c in input.InputString)
        {
            // Single line: newlines are submits, other control characters arrive as keys.
            if (char.IsControl(c)) continue;
            if (_characterLimit > 0 && text.Length >= _characterLimit) break;
            text = text.Insert(caret, c.ToString());
            caret++;
        }
        if (input.GetKeyDown(Key.Backspace) && caret > 0)
        {
            int n = caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;
            text = text.Remove(caret - n, n);
            caret -= n;
        }
        if (input.GetKeyDown(Key.Delete) && caret < text.Length)
        {
            int n = caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1;
            text = text.Remove(caret, n);
        }
        if (input.GetKeyDown(Key.Left) && caret > 0) caret--;
        if (input.GetKeyDown(Key.Right) && caret < text.Length) caret++;
        if (input.GetKeyDown(Key.Home)) caret = 0;
        if (input.GetKeyDown(Key.End)) caret = text.Length;
        bool moved = caret != _caret;
        _caret = caret;
        if (text != _text) SetTextInternal(text, notify: true);
        else if (moved) { _focusTime = Now; UpdateCaret(); }
        else UpdateCaretBlink();
    }

    private double Now => World?.Time.UnscaledTime ?? 0;

    private void Focus()
    {
        if (IsFocused || !IsInteractable()) return;
        IsFocused = true;
        _caret = _text.Length;
        _focusTime = Now;
        UpdateCaret();
    }

    private void SetTextInternal(string value, bool notify)
    {
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        bool changed = value != _text;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _focusTime = Now;
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.SupportRichText = false;
            TextComponent.Text = _text;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
        UpdateCaret();
    }

    private void UpdateCaretBlink()
    {
        if (_caretImage == null) return;
        bool on = ((Now - _focusTime) % BlinkPeriod) < BlinkPeriod / 2;
        _caretImage.Enabled = on;
    }

    private void UpdateCaret()
    {
        var text = TextComponent;
        if (text == null || World == null) return;
        if (!IsFocused)
        {
            if (_caretImage != null) _caretImage.Enabled = false;
            return;
        }
        _caretImage ??= CreateCaret(text);
        _caretImage.Color = CaretColor;
        var (position, height) = CaretPlacement(text);
        var node = _caretImage.Node;
        node.AnchorMin = node.AnchorMax = text.Node.Pivot; // the text's local origin, where its layout measures from
        node.SizeDelta = new Vector2(MathF.Max(1f, text.FontSize / 12f), height);
        node.AnchoredPosition = position;
        UpdateCaretBlink();
    }

    private static Image CreateCaret(UIText text)
    {
        var so = new SceneObject("Caret");
        so.AddComponent<LayoutNode>().Pivot = new Vector2(0f, 1f);
        so.SetParent(text.SceneObject, keepWorldPosition: false);
        var image = so.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    private int NearestCaret(UIText text, float x)
    {
        var chars = text.Characters;
        if (chars.Count == 0) return 0;
        int best = chars.Count;
        var last = chars[^1];
        float bestDistance = MathF.Abs(last.CursorPosition.X + last.Advance - x);
        for (int i = 0; i < chars.Count && i < _text.Length; i++)
        {
            float d = MathF.Abs(chars[i].CursorPosition.X - x);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return Math.Min(best, _text.Length);
    }

    // Top of the caret and its height, in the text's local space.
    private (Vector2 Position, float Height) CaretPlacement(UIText text)
    {
        var gen = text.CachedTextGenerator;
        var chars = gen.Characters;
        var lines = gen.Lines;
        float lineHeight = lines.Count > 0 ? lines[0].Height : text.FontSize * 1.2f;
        if (chars.Count > 0 && lines.Count > 0)
        {
            if (_caret < chars.Count)
            {
                var info = chars[_caret];
                return (info.CursorPosition, lines[Math.Clamp(info.LineIndex, 0, lines.Count - 1)].Height);
            }
            var last = chars[^1];
            var line = lines[Math.Clamp(last.LineIndex, 0, lines.Count - 1)];
            return (last.CursorPosition + new Vector2(last.Advance, 0), line.Height);
        }
        // Empty text: where the alignment would start a line.
        var rect = text.Node.Rect;
        int h = (int)text.Alignment % 3, v = (int)text.Alignment / 3;
        float x = h == 0 ? rect.XMin : h == 1 ? rect.Center.X : rect.XMax;
        float top = v == 0 ? rect.YMax : v == 1 ? rect.Center.Y + lineHeight / 2 : rect.YMin + lineHeight;
        return (new Vector2(x, top), lineHeight);
    }
}
