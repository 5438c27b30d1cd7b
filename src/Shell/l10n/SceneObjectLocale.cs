/*
 * Adds a handler to Locale on creation and removes it on destruction; the handler's body is empty,
 * so a switch invokes neither action.
 */
using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>Registers a scene object for language switches; the switch itself changes nothing on it.</summary>
    public class SceneObjectLocale : Component
    {
        public Action? preAction;
        public Action? afterAction;
        public string mPath = "";

        /// <summary>
        /// Null until OnCreate registers it, and again after OnDestroy, which then has nothing to
        /// remove.
        /// </summary>
        private Action? _handler;

        protected override void OnCreate()
        {
            _handler = OnLanguageChanged;
            Locale.Instance.AddListener(_handler);
            OnLanguageChanged();
        }

        protected override void OnDestroy()
        {
            preAction = null;
            afterAction = null;
            // Locale.Instance is read only while HasInstance holds, as teardown may come after
            // Locale is gone.
            if (_handler != null && Locale.HasInstance) Locale.Instance.RemoveListener(_handler);
            _handler = null;
        }

        public void SetComponent(SceneObject obj)
        {
        }

        private void OnLanguageChanged()
        {
        }
    }
}
