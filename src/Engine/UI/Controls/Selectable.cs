using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Events;
using Lantern.Engine.UI.Graphics;

namespace Lantern.Engine.UI.Controls;

/// <summary>
/// Base of interactive controls: tracks pointer hover, press and selection and shows the resulting visual
/// state (normal, highlighted, pressed, selected, disabled) by tinting its target graphic, fading over the
/// colour block's fade duration on game time (or unscaled time with <see cref="FadeOnUnscaledTime"/>). Pressed
/// shows only while the pointer is still over the control. Subclasses call the base handlers first.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private ColorBlock _colors = ColorBlock.Default;
    private Graphic? _targetGraphic;
    private SelectionState? _shown;

    /// <summary>When false the control shows the disabled state and ignores input.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && World != null && ReferenceEquals(EventSystem.Current?.SelectedObject, SceneObject))
                EventSystem.Current!.SetSelectedObject(null);
            if (!value) { IsPointerDown = false; }
            EvaluateAndTransition(instant: false);
        }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    /// <summary>State tints and fade duration; assigning re-applies the current state at once.</summary>
    public ColorBlock Colors
    {
        get => _colors;
        set { _colors = value; _shown = null; EvaluateAndTransition(instant: true); }
    }

    /// <summary>Fade tints on unscaled time, so they go on while the game is paused.</summary>
    public bool FadeOnUnscaledTime { get; set; }

    /// <summary>The graphic tinted by the state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            // A graphic added after the control is picked up on first use.
            if (_targetGraphic is not { IsAlive: true } && World != null && IsAlive) _targetGraphic = GetComponent<Graphic>();
            return _targetGraphic is { IsAlive: true } ? _targetGraphic : null;
        }
        set { _targetGraphic = value; _shown = null; EvaluateAndTransition(instant: true); }
    }

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    /// <summary>The state the control shows (or is fading to).</summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown && IsPointerInside) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public bool IsActive() => IsActiveAndEnabled;

    /// <summary>The own flag and every canvas group above.</summary>
    public virtual bool IsInteractable() => _interactable && (World == null || CanvasGroup.AllowsInteraction(SceneObject));

    /// <summary>A canvas group above changed: the disabled state may have come or gone.</summary>
    internal void GroupChanged()
    {
        if (!IsInteractable()) IsPointerDown = false;
        EvaluateAndTransition(instant: false);
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        if (es != null && IsInteractable()) es.SetSelectedObject(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable()) eventData.EventSystem.SetSelectedObject(SceneObject);
        IsPointerDown = true;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPointerDown = false;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        EvaluateAndTransition(instant: false);
    }

    /// <summary>Shows <paramref name="state"/> on the target graphic (at once, or with the fade).</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        _shown = state;
        if (Transition != SelectableTransition.ColorTint) return;
        var target = TargetGraphic;
        if (target == null) return;
        target.CrossFadeColor(_colors.ColorFor(state), instant ? 0f : _colors.FadeDuration, FadeOnUnscaledTime);
    }

    /// <summary>Re-applies the current state if it differs from the one shown.</summary>
    protected void EvaluateAndTransition(bool instant)
    {
        if (World == null || !IsActiveAndEnabled) return;
        var state = CurrentSelectionState;
        if (_shown == state) return;
        DoStateTransition(state, instant);
    }

    /// <summary>Forgets pointer and selection flags and shows the resulting state at once.</summary>
    protected void InstantClearState()
    {
        IsPointerInside = IsPointerDown = HasSelection = false;
        _shown = null;
        EvaluateAndTransition(instant: true);
    }

    protected internal override void OnCreate()
    {
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        _shown = null;
        EvaluateAndTransition(instant: true);
    }

    protected internal override void OnDisable()
    {
        IsPointerInside = IsPointerDown = HasSelection = false;
        _shown = null;
        if (Transition == SelectableTransition.ColorTint) TargetGraphic?.CrossFadeColor(_colors.ColorFor(SelectionState.Normal), 0f);
    }
}
