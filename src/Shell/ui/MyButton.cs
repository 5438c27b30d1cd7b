using System.Collections;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Events;

namespace FW
{
    /// <summary>
    /// A button that asks the game scripts for its click sound, fires a double click on the second click of a
    /// pair, and repeats a long press while held.
    /// </summary>
    public class MyButton : Selectable, IPointerClickHandler, ISubmitHandler
    {
        public float my_longPressTime = 0.2f;
        public int my_audioId = 51;

        private ButtonClickedEvent m_OnClick = new();
        private ButtonLongPressEvent m_onLongPress = new();
        private ButtonClickedEvent m_onDoubleClick = new();

        private bool my_isStartPress;
        private float my_curPointDownTime;
        private bool my_longPressTrigger;
        // The release comes before the click: remember that this press already long-pressed, so its click is dropped.
        private bool _longPressedThisPress;

        public ButtonClickedEvent onClick { get => m_OnClick; set => m_OnClick = value ?? new ButtonClickedEvent(); }

        public ButtonLongPressEvent onLongPress { get => m_onLongPress; set => m_onLongPress = value ?? new ButtonLongPressEvent(); }

        public ButtonClickedEvent OnDoubleClick { get => m_onDoubleClick; set => m_onDoubleClick = value ?? new ButtonClickedEvent(); }

        /// <summary>True while the pointer is down on the button.</summary>
        public bool IsStartPress => my_isStartPress;

        /// <summary>True once a long press fired during the current press.</summary>
        public bool LongPressTriggered => my_longPressTrigger;

        public void RemoveAddListener()
        {
            m_OnClick.RemoveAllListeners();
            m_onLongPress.RemoveAllListeners();
            m_onDoubleClick.RemoveAllListeners();
        }

        public void PressExit()
        {
            my_isStartPress = false;
            my_longPressTrigger = false;
        }

        public void invokeOnce()
        {
            PlayClickAudio();
            m_OnClick.Invoke();
        }

        private float Now => (float)AttachedWorld.Time.GameTime;

        protected override void OnUpdate()
        {
            if (!IsActive()) return;
            if (!IsInteractable())
            {
                // Disabling the button ends the press: it must not resume long-pressing when enabled again.
                PressExit();
                return;
            }
            if ((my_isStartPress || my_longPressTrigger) && Now - my_curPointDownTime > my_longPressTime)
            {
                // The press state is set before the handler runs: a handler that hides the button ends the press for good.
                my_longPressTrigger = true;
                _longPressedThisPress = true;
                my_curPointDownTime = Now;
                m_onLongPress.Invoke();
            }
        }

        public override void OnPointerDown(PointerEventData eventData)
        {
            base.OnPointerDown(eventData);
            my_curPointDownTime = Now;
            my_isStartPress = true;
            _longPressedThisPress = false;
        }

        public override void OnPointerUp(PointerEventData eventData)
        {
            base.OnPointerUp(eventData);
            my_isStartPress = false;
            my_longPressTrigger = false;
        }

        public override void OnPointerExit(PointerEventData eventData)
        {
            base.OnPointerExit(eventData);
            my_isStartPress = false;
            if (my_longPressTrigger)
            {
                my_longPressTrigger = false;
                invokeOnce();
            }
        }

        public void OnPointerClick(PointerEventData eventData)
        {
            if (!IsActive() || !IsInteractable() || my_longPressTrigger || _longPressedThisPress) return;
            if (eventData.ClickCount != 2)
            {
                invokeOnce();
                return;
            }
            PlayClickAudio();
            m_onDoubleClick.Invoke();
        }

        public void OnSubmit(BaseEventData eventData)
        {
            if (!IsActive() || !IsInteractable()) return;
            m_OnClick.Invoke();
            DoStateTransition(SelectionState.Pressed, instant: true);
            StartRoutine(OnFinishSubmit());
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            PressExit();
            _longPressedThisPress = false;
        }

        private IEnumerator OnFinishSubmit()
        {
            float fade = Colors.FadeDuration, elapsed = 0f;
            while (elapsed < fade)
            {
                elapsed += (float)AttachedWorld.Time.UnscaledDeltaTime;
                yield return null;
            }
            DoStateTransition(CurrentSelectionState, instant: false);
        }

        // The sound is the game scripts' business; a failing script must not cost the click.
        private void PlayClickAudio()
        {
            if (!LuaManager.HasInstance) return;
            try
            {
                LuaManager.Instance.CallMethod("Main", "PlayAudio", my_audioId);
            }
            catch (Exception e)
            {
                AttachedWorld.Log.Error("[MyButton] PlayAudio(" + my_audioId + ") failed: " + e.Message + "\n" + e.StackTrace);
            }
        }
    }
}
