using System.Collections;
using Lantern.Engine.UI.Events;

namespace Lantern.Engine.UI.Controls;

/// <summary>A selectable that fires <see cref="OnClick"/> on a left click or on submit while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Listeners run in the order added.</summary>
    public UIEvent OnClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    /// <summary>Fires the click, shows the pressed state and fades back after the fade duration (unscaled time).</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActive() || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, instant: false);
        StartRoutine(FinishSubmit());
    }

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        OnClick.Invoke();
    }

    private IEnumerator FinishSubmit()
    {
        double end = AttachedWorld.Time.UnscaledTime + Colors.FadeDuration;
        while (AttachedWorld.Time.UnscaledTime < end - 1e-9) yield return null;
        DoStateTransition(CurrentSelectionState, instant: false);
    }
}
