using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;

namespace FW
{
    /// <summary>An image whose sprite is loaded from the path of the current language.</summary>
    public class ImageLocale : Component
    {
        public Image? mImage;
        public string mPath = "";

        private Action? _handler;
        // Only the answer to the latest request is shown: a slower earlier load must not win after a quick switch.
        private int _request;

        protected override void OnCreate()
        {
            mImage ??= GetComponent<Image>();
            _handler = OnLanguageChanged;
            Locale.Instance.AddListener(_handler);
            if (!string.IsNullOrEmpty(mPath)) OnLanguageChanged();
        }

        protected override void OnDestroy()
        {
            _request++;
            if (mImage is { IsAlive: true }) mImage.Sprite = null;
            if (_handler != null && Locale.HasInstance) Locale.Instance.RemoveListener(_handler);
            _handler = null;
        }

        public void SetSprite(string path, string end)
        {
            mPath = (path ?? "") + (end ?? "");
            OnLanguageChanged();
        }

        public void SetComponent(Image image) => mImage = image;

        private void OnLanguageChanged()
        {
            if (string.IsNullOrEmpty(mPath) || mPath.EndsWith("load.png", StringComparison.Ordinal)) return;
            var source = mPath;
            var localized = Locale.Instance.GetImagePath(source);
            int request = ++_request;
            if (localized == source)
            {
                // The source image itself must be there: its absence is a fault the load reports.
                ResourceManager.Instance.LoadSpriteAsync(source, (_, asset) =>
                {
                    if (request == _request && IsAlive) Show(asset as Sprite);
                });
                return;
            }
            ResourceManager.Instance.LoadOptionalAsync(localized, typeof(Sprite), (_, asset) =>
            {
                if (request != _request || !IsAlive) return;
                if (asset is Sprite sprite)
                {
                    Show(sprite);
                    return;
                }
                // A language without an image of its own is a normal choice of the game's: show the source-language one.
                World?.Log.Info("[ImageLocale] no image " + localized + ", showing " + source);
                ResourceManager.Instance.LoadSpriteAsync(source, (_, fallback) =>
                {
                    if (request == _request && IsAlive) Show(fallback as Sprite);
                });
            });
        }

        private void Show(Sprite? sprite)
        {
            if (mImage is { IsAlive: true }) mImage.Sprite = sprite;
        }
    }
}
