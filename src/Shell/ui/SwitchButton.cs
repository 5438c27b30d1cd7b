using System.Numerics;
using Lantern.Engine.Scenes;
using Lantern.Engine.Tweening;
using Lantern.Engine.UI.Layout;

namespace FW
{
    /// <summary>
    /// The knob of a two-position slide switch; its parent is the track. The knob's x is its local position
    /// relative to the track's pivot.
    /// </summary>
    public class SwitchButton : Component
    {
        private const float SlideSeconds = 0.1f;

        public Action<bool>? switchEndAction;
        public LayoutNode? switchRect;
        public LayoutNode? toggleRect;

        private Tween? _slide;
        private bool _slidingToLeft;

        /// <summary>True while the knob is sliding.</summary>
        public bool IsSliding => _slide is { IsActive: true };

        protected override void OnCreate()
        {
            toggleRect = SceneObject.Transform as LayoutNode;
            switchRect = SceneObject.Parent?.Transform as LayoutNode;
        }

        protected override void OnDestroy() => _slide?.Kill();

        public void SetSwitchEndAction(Action<bool>? action) => switchEndAction = action;

        public void SetSwitchState(bool toLeft)
        {
            if (switchRect == null || toggleRect == null) return;
            _slide?.Kill();
            _slide = null;
            toggleRect.LocalPosition = new Vector3(toLeft ? LeftX() : RightX(), 0, 0);
            switchEndAction?.Invoke(toLeft);
        }

        public void DoSwitch()
        {
            if (switchRect == null || toggleRect == null) return;
            bool onLeft;
            if (IsSliding)
            {
                // Toggled mid-slide: turn back towards where the knob came from, not one more track length on.
                onLeft = _slidingToLeft;
                _slide!.Kill();
            }
            else
            {
                onLeft = !IsPastMiddle();
            }
            bool toLeft = !onLeft;
            var from = toggleRect.LocalPosition;
            var to = new Vector3(toLeft ? LeftX() : RightX(), from.Y, from.Z);
            var knob = toggleRect;
            _slidingToLeft = toLeft;
            _slide = Tween.Vector3(from, to, SlideSeconds, p => { if (knob.IsAlive) knob.LocalPosition = p; })
                .SetEase(Ease.Linear)
                .SetLink(this)
                .OnComplete(() =>
                {
                    _slide = null;
                    switchEndAction?.Invoke(toLeft);
                });
        }

        // The knob's centre, measured from the track's left edge, lies past the track's middle.
        private bool IsPastMiddle()
        {
            float W = switchRect!.Size.X, p = switchRect.Pivot.X, w = toggleRect!.Size.X, q = toggleRect.Pivot.X;
            float x = toggleRect.LocalPosition.X;
            return p * W + x + (w / 2 - q * w) > W / 2;
        }

        // Left edges flush.
        private float LeftX() => toggleRect!.Pivot.X * toggleRect.Size.X - switchRect!.Pivot.X * switchRect.Size.X;

        // Right edges flush.
        private float RightX()
        {
            float W = switchRect!.Size.X, w = toggleRect!.Size.X, q = toggleRect.Pivot.X;
            return W - (w - q * w) - switchRect.Pivot.X * W;
        }
    }
}
