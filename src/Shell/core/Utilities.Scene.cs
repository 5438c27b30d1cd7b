using System.Numerics;
using Lantern.Engine.Physics2D;
using Lantern.Engine.Physics3D;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Tweening;

namespace FW
{
    public static partial class Utilities
    {
        private const float LookAroundDistance = 500f;

        /// <summary>The world point on screen as <paramref name="cam"/> sees it (the main camera when null; zero without any).</summary>
        public static Vector3 WorldToScreenPoint(Camera? cam, Vector3 worldPoint) =>
            (cam ?? Camera.Main) is { } c ? c.WorldToScreenPoint(worldPoint) : Vector3.Zero;

        /// <summary>The 3D hit of the ray from the camera through the screen point; no hit without a camera.</summary>
        public static RaycastHit GetRay(Camera? camera, Vector2 mousePosition)
        {
            if (camera == null || !camera.IsAlive) return default;
            Physics.Raycast(camera.ScreenPointToRay(mousePosition), out var hit);
            return hit;
        }

        /// <summary>
        /// The 2D collider on layer <paramref name="LayerName"/> at the 2D origin of the camera's ray through the screen point
        /// (a ray of zero direction finds what lies at its origin; <paramref name="dis"/> is its length). No hit without a
        /// camera or for an unknown layer.
        /// </summary>
        public static RaycastHit2D GetRay2D(Camera? camera, Vector2 mousePosition, float dis, string LayerName)
        {
            if (camera == null || !camera.IsAlive) return default;
            int layer = LayerMask.NameToLayer(LayerName);
            if (layer < 0) return default;
            var ray = camera.ScreenPointToRay(mousePosition);
            var origin = new Vector2(ray.Origin.X, ray.Origin.Y);
            if (dis < 0) return default;
            foreach (var c in Lantern.Engine.Physics2D.Physics2D.OverlapPointAll(origin, 1 << layer))
                return new RaycastHit2D(c, origin, Vector2.Zero, 0, 0);
            return default;
        }

        /// <summary>
        /// Casts a ray 500 units from <paramref name="target"/> in its forward direction turned by the Euler angles
        /// <paramref name="eulerAnger"/> (degrees) and returns the hit. Unless it hit an object tagged <paramref name="tag"/>,
        /// a debug ray in <paramref name="DebugColor"/> shows the cast: 500 long, or up to what it hit.
        /// </summary>
        public static RaycastHit LookAround(Transform target, Vector3 eulerAnger, string tag, Color DebugColor)
        {
            if (target == null || !target.IsAlive) return default;
            const float rad = MathF.PI / 180f;
            var turn = Quaternion.CreateFromYawPitchRoll(eulerAnger.Y * rad, eulerAnger.X * rad, eulerAnger.Z * rad);
            var dir = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, turn), target.Rotation);
            var origin = target.Position;
            bool hitSomething = Physics.Raycast(origin, dir, out var hit, LookAroundDistance);
            if (!hitSomething || hit.Collider!.SceneObject.Tag != tag)
                DebugDraw.DrawRay(origin, dir * (hitSomething ? hit.Distance : LookAroundDistance), DebugColor);
            return hit;
        }

        /// <summary>Fades the sprite renderer's alpha to <paramref name="a"/> over <paramref name="time"/> seconds; null without a renderer.</summary>
        public static Tween? SetSpriteRendererFade(SpriteRenderer? target, float a, float time)
        {
            if (target == null || !target.IsAlive) return null;
            var from = target.Color;
            var tween = Tween.Float(from.A, a, time, v =>
            {
                if (!target.IsAlive) return;
                var c = target.Color;
                target.Color = new Color(c.R, c.G, c.B, v);
            });
            return tween.SetTarget(target);
        }

        /// <summary>When the web view is about to close: drop the view, call <paramref name="finish"/> and allow the close.</summary>
        public static void SetURLClose(WebView? uniWebView, Action? finish)
        {
            if (uniWebView == null) return;
            var view = uniWebView;
            Func<bool>? handler = null;
            handler = () =>
            {
                // Once closing, the view is forgotten: later requests do not call the script again.
                view.OnRequestClose -= handler;
                finish?.Invoke();
                return true;
            };
            view.OnRequestClose += handler;
        }
    }
}
