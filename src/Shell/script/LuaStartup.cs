using System.Text;

namespace FW
{
    /// <summary>The start-up chunk and the global <c>Types</c> table every new environment defines.</summary>
    internal static class LuaStartup
    {
        private static readonly Lazy<byte[]> _chunk = new(() =>
        {
            using var stream = typeof(LuaStartup).Assembly.GetManifestResourceStream("FW.startup.lua")
                               ?? throw new InvalidOperationException("start-up chunk resource is missing");
            using var ms = new MemoryStream();
            stream.CopyTo(ms);
            return ms.ToArray();
        });

        public static byte[] Chunk => _chunk.Value;

        /// <summary>The shell's own keys: short name → full type name, present whether or not the type is loaded.</summary>
        internal static readonly (string Key, string TypeName)[] ShellTypes =
        {
            ("LuaTarget", "FW.LuaTarget"), ("LuaTargets", "FW.LuaTarget[]"),
            ("TextLocale", "FW.TextLocale"), ("TextLocales", "FW.TextLocale[]"),
            ("FwTextLocale", "FW.FwTextLocale"), ("FwTextLocales", "FW.FwTextLocale[]"),
            ("ImageLocale", "FW.ImageLocale"), ("ImageLocales", "FW.ImageLocale[]"),
            ("RawImageLocale", "FW.RawImageLocale"), ("RawImageLocales", "FW.RawImageLocale[]"),
            ("SceneObjectLocale", "FW.SceneObjectLocale"), ("SceneObjectLocales", "FW.SceneObjectLocale[]"),
            ("SkewImage", "FW.SkewImage"), ("SkewImages", "FW.SkewImage[]"),
            ("Button", "FW.MyButton"), ("Buttons", "FW.MyButton[]"),
            ("FwText", "FW.FwText"), ("FwTexts", "FW.FwText[]"),
            ("MeshImage", "FW.MeshImage"), ("MehsImages", "FW.MeshImage[]"),
            ("AniEvent", "FW.AniEvent"),
            ("UPSystem", "FW.UIParticleSystem"),
            ("RepeatButton", "RepeatButton"),
            ("ParMove", "ParMove"), ("ParMoves", "ParMove[]"),
            ("FadeIn", "FadeIn"),
            ("IREvent", "ItemRenderEvent"),
            ("String", "System.String"),
            ("Int32", "System.Int32"),
        };

        /// <summary>Engine types offered under a short key (and the plural key for arrays); only those this build has are entered.</summary>
        internal static readonly (string Key, string TypeName, string? PluralKey)[] EngineTypes =
        {
            ("SceneObject", "Lantern.Engine.Scenes.SceneObject", "SceneObjects"),
            ("Transform", "Lantern.Engine.Scenes.Transform", "Transforms"),
            ("Component", "Lantern.Engine.Scenes.Component", "Components"),
            ("LayoutNode", "Lantern.Engine.UI.Layout.LayoutNode", "LayoutNodes"),
            ("Vector2", "System.Numerics.Vector2", "Vector2s"),
            ("Vector3", "System.Numerics.Vector3", "Vector3s"),
            ("Color", "Lantern.Engine.Rendering.Color", "Colors"),
            ("Color32", "Lantern.Engine.Rendering.Color32", "Color32s"),
            ("Sprite", "Lantern.Engine.Rendering.Sprite", "Sprites"),
            ("Texture2D", "Lantern.Engine.Rendering.Texture2D", "Texture2Ds"),
            ("RenderTexture", "Lantern.Engine.Rendering.RenderTexture", null),
            ("Canvas", "Lantern.Engine.UI.Canvas", "Canvases"),
            ("CanvasScaler", "Lantern.Engine.UI.Layout.CanvasScaler", null),
            ("CanvasGroup", "Lantern.Engine.UI.CanvasGroup", "CanvasGroups"),
            ("Graphic", "Lantern.Engine.UI.Graphics.Graphic", "Graphics"),
            ("Image", "Lantern.Engine.UI.Graphics.Image", "Images"),
            ("RawImage", "Lantern.Engine.UI.Graphics.RawImage", "RawImages"),
            ("Text", "Lantern.Engine.UI.Graphics.UIText", "Texts"),
            ("InputField", "Lantern.Engine.UI.Controls.InputField", "InputFields"),
            ("Slider", "Lantern.Engine.UI.Controls.Slider", "Sliders"),
            ("Selectable", "Lantern.Engine.UI.Controls.Selectable", "Selectables"),
            ("UIButton", "Lantern.Engine.UI.Controls.Button", "UIButtons"),
            ("Toggle", "Lantern.Engine.UI.Controls.Toggle", "Toggles"),
            ("ToggleGroup", "Lantern.Engine.UI.Controls.ToggleGroup", null),
            ("ScrollRect", "Lantern.Engine.UI.Controls.ScrollRect", "ScrollRects"),
            ("Scrollbar", "Lantern.Engine.UI.Controls.Scrollbar", "Scrollbars"),
            ("Dropdown", "Lantern.Engine.UI.Controls.Dropdown", "Dropdowns"),
            ("LayoutElement", "Lantern.Engine.UI.Layout.LayoutElement", "LayoutElements"),
            ("EventSystem", "Lantern.Engine.UI.Events.EventSystem", null),
            ("Shadow", "Lantern.Engine.UI.Graphics.Shadow", "Shadows"),
            ("Outline", "Lantern.Engine.UI.Graphics.Outline", "Outlines"),
            ("Camera", "Lantern.Engine.Rendering.Camera", "Cameras"),
            ("SpriteRenderer", "Lantern.Engine.Rendering.SpriteRenderer", "SpriteRenderers"),
            ("SortGroup", "Lantern.Engine.Rendering.SortingGroup", null),
            ("ParticleSystem", "Lantern.Engine.Effects.ParticleSystem", "ParticleSystems"),
            ("Rigidbody2D", "Lantern.Engine.Physics2D.Rigidbody2D", "Rigidbody2Ds"),
            ("Collider2D", "Lantern.Engine.Physics2D.Collider2D", "Collider2Ds"),
            ("BoxCollider2D", "Lantern.Engine.Physics2D.BoxCollider2D", null),
            ("CircleCollider2D", "Lantern.Engine.Physics2D.CircleCollider2D", null),
            ("Tween", "Lantern.Engine.Tweening.Tween", "Tweens"),
            ("AudioSource", "Lantern.Engine.Audio.AudioSource", "AudioSources"),
            ("Animator", "Lantern.Engine.Animation.Animator", "Animators"),
            ("Animation", "Lantern.Engine.Animation.Animation", "Animations"),
            ("SkeletonAnimation", "Lantern.Engine.Skeletal.SkeletonAnimation", "SkeletonAnimations"),
        };

        /// <summary>Lua text that fills the global <c>Types</c> table.</summary>
        public static string TypesTableChunk()
        {
            var sb = new StringBuilder("Types = {\n");
            foreach (var (key, name) in ShellTypes) Entry(sb, key, name);
            foreach (var (key, name, plural) in EngineTypes)
            {
                if (HostTypeResolver.Lookup(name).Kind != "type") continue;
                Entry(sb, key, name);
                if (plural != null) Entry(sb, plural, name + "[]");
            }
            return sb.Append("}\n").ToString();
        }

        private static void Entry(StringBuilder sb, string key, string typeName) =>
            sb.Append("  ").Append(key).Append(" = { \"").Append(typeName).Append("\" },\n");
    }
}
