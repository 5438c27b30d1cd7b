using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;

namespace FW
{
    /// <summary>A raw image whose texture is loaded from the path of the current language.</summary>
    public class RawImageLocale : Component
    {
        public RawImage? mRawImage;
        public string mPath = "";

        private Action? _handler;
        private int _request;

        protected override void OnCreate()
        {
            mRawImage ??= GetComponent<RawImage>();
            _handler = OnLanguageChanged;
            Locale.Instance.AddListener(_handler);
            OnLanguageChanged();
        }

        protected override void OnDestroy()
        {
            _request++;
            if (mRawImage is { IsAlive: true }) mRawImage.Texture = null;
            if (_handler != null && Locale.HasInstance) Locale.Instance.RemoveListener(_handler);
            _handler = null;
        }

        public void SetTexture(string path)
        {
            mPath = path ?? "";
            OnLanguageChanged();
        }

        public void SetComponent(RawImage rawImage) => mRawImage = rawImage;

        // Like the image component: the texture of the language, else the source one.
        private void OnLanguageChanged()
        {
            if (string.IsNullOrEmpty(mPath)) return;
            var source = mPath;
            var locale = Locale.Instance;
            var localized = locale.language != 1 ? locale.GetImagePath(source) : source;
            int request = ++_request;
            if (localized == source)
            {
                // The source texture itself must be there: its absence is a fault the load reports.
                ResourceManager.Instance.LoadAsync(source, (_, asset) =>
                {
                    if (request == _request && IsAlive) Show(asset as Texture2D);
                }, typeof(Texture2D));
                return;
            }
            ResourceManager.Instance.LoadOptionalAsync(localized, typeof(Texture2D), (_, asset) =>
            {
                if (request != _request || !IsAlive) return;
                if (asset is Texture2D texture)
                {
                    Show(texture);
                    return;
                }
                // A language without a texture of its own is a normal choice of the game's.
                World?.Log.Info("[RawImageLocale] no image " + localized + ", showing " + source);
                ResourceManager.Instance.LoadAsync(source, (_, fallback) =>
                {
                    if (request == _request && IsAlive) Show(fallback as Texture2D);
                }, typeof(Texture2D));
            });
        }

        private void Show(Texture2D? texture)
        {
            if (mRawImage is { IsAlive: true }) mRawImage.Texture = texture;
        }
    }
}
