/*
 * Supplies the Lua side of a new environment's start-up: an embedded chunk as bytes, and generated
 * Lua source that assigns the global Types table. Three static lists map script keys to type
 * names; AllTypes joins them in a fixed order and resolves engine and package names through a
 * dictionary built by reflection over the engine assembly. TypesTableChunk turns that sequence
 * into text, one Entry per key. The chunk and the dictionary are both lazy, so neither the
 * resource nor the assembly is read before its first use.
 */
using System.Text;

namespace FW
{
    /// <summary>The start-up chunk and the global <c>Types</c> table every new environment defines.</summary>
    internal static class LuaStartup
    {
        /// <summary>
        /// Read on first use and then kept. A Lazy with a factory also keeps an exception the
        /// factory throws, so after one failed read each later access throws that same exception
        /// without another try.
        /// </summary>
        private static readonly Lazy<byte[]> _chunk = new(() =>
        {
            // The name must match the embedded resource's name exactly, case included; an unknown
            // name gives null here, which the throw turns into a clear error.
            using var stream = typeof(LuaStartup).Assembly.GetManifestResourceStream("FW.startup.lua")
                               ?? throw new InvalidOperationException("start-up chunk resource is missing");
            using var ms = new MemoryStream();
            stream.CopyTo(ms);
            return ms.ToArray();
        });

        /// <summary>
        /// Hands out the one cached array, not a copy, so a caller that writes to it changes what
        /// later callers receive.
        /// </summary>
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

        /// <summary>
        /// Engine types by key: the key, the type's simple name and whether the key is for its array. The full name
        /// is the engine type of that name where the engine has one, else the name in the engine's namespace
        /// (scripts then get "No such type: " when they use it).
        /// </summary>
        internal static readonly (string Key, string Name, bool Array)[] EngineTypes =
        {
            ("SceneObject", "SceneObject", false), ("SceneObjects", "SceneObject", true),
            ("Transform", "Transform", false), ("Transforms", "Transform", true),
            ("LayoutNode", "LayoutNode", false), ("LayoutNodes", "LayoutNode", true),
            ("Component", "Component", false), ("Components", "Component", true),
            ("Vector2", "Vector2", false), ("Vector2s", "Vector2", true),
            ("Vector3", "Vector3", false), ("Vector3s", "Vector3", true),
            ("Color", "Color", false), ("Colors", "Color", true),
            ("Color32", "Color32", false), ("UIButton", "Button", false),
            ("Canvas", "Canvas", false), ("Canvases", "Canvas", true),
            ("CanvasGroup", "CanvasGroup", false), ("CanvasGroups", "CanvasGroup", true),
            ("Image", "Image", false), ("Images", "Image", true),
            ("RawImage", "RawImage", false), ("RawImages", "RawImage", true),
            ("Text", "UIText", false), ("Texts", "UIText", true),
            ("TextMesh", "TextMesh", false), ("TextMeshes", "TextMesh", true),
            ("InputField", "InputField", false), ("InputFields", "InputField", true),
            ("Slider", "Slider", false), ("Sliders", "Slider", true),
            ("Dropdown", "Dropdown", false), ("Dropdowns", "Dropdown", true),
            ("Toggle", "Toggle", false), ("Toggles", "Toggle", true),
            ("ToggleGroup", "ToggleGroup", false),
            ("Scrollbar", "Scrollbar", false), ("Scrollbars", "Scrollbar", true),
            ("ScrollRect", "ScrollRect", false), ("ScrollRects", "ScrollRect", true),
            ("LayoutElement", "LayoutElement", false), ("LayoutElements", "LayoutElement", true),
            ("EventTrigger", "EventTrigger", false),
            ("Camera", "Camera", false), ("Cameras", "Camera", true),
            ("Sprite", "Sprite", false), ("Sprites", "Sprite", true),
            ("SpriteAtlas", "SpriteAtlas", false),
            ("SpriteRenderer", "SpriteRenderer", false), ("SpriteRenderers", "SpriteRenderer", true),
            ("Shadow", "Shadow", false), ("Outline", "Outline", false),
            ("Rigidbody2D", "Rigidbody2D", false), ("Collider2D", "Collider2D", false),
            ("NavAgent", "NavAgent", false),
            ("Animator", "Animator", false), ("Animation", "Animation", false),
            ("VideoPlayer", "VideoPlayer", false),
            ("SortGroup", "SortingGroup", false),
            ("ParticleSystem", "ParticleSystem", false),
            ("AudioSource", "AudioSource", false),
        };

        /// <summary>Types of the published packages the game uses (tweening, skeletal animation, rich text, widgets); full names.</summary>
        internal static readonly (string Key, string TypeName)[] PackageTypes =
        {
            ("Tween", "Lantern.Engine.Tweening.Tween"), ("Tweens", "Lantern.Engine.Tweening.Tween[]"),
            ("Sequence", "Lantern.Engine.Tweening.Sequence"), ("Ease", "Lantern.Engine.Tweening.Ease"),
            ("TweenPath", "Lantern.Engine.Tweening.TweenPath"),
            ("SkeletonAnimation", "Skeletal.SkeletonAnimation"), ("SkeletonAnimations", "Skeletal.SkeletonAnimation[]"),
            ("SkeletonGraphic", "Skeletal.SkeletonGraphic"), ("SkeletonData", "Skeletal.SkeletonData"),
            ("RichTextMesh", "RichText.RichTextMesh"), ("RichTextMeshes", "RichText.RichTextMesh[]"),
            ("RichTextInput", "RichText.RichTextInput"),
            ("RadarChart", "Charts.RadarChart"),
            ("WebView", "WebViews.WebView"),
            ("DListRenderer", "Lists.DListRenderer"),
            ("ScrollView", "ScrollViews.ScrollView"), ("ScrollViewEx", "ScrollViews.ScrollViewEx"),
            ("Joystick", "Joysticks.Joystick"), ("VariableJoystick", "Joysticks.VariableJoystick"),
        };

        /// <summary>Every key with its full type name, in table order.</summary>
        internal static IEnumerable<(string Key, string TypeName)> AllTypes()
        {
            // Shell names go out as written, with no lookup. Keep keys unique across all three
            // lists, since Lua does not define the order of assignments in a table constructor and
            // so not which of two equal keys wins.
            foreach (var entry in ShellTypes) yield return entry;
            foreach (var (key, name, array) in EngineTypes)
            {
                // The lookup takes the element name and the brackets are added afterwards, because
                // the dictionary holds no array types. If the engine exports no Vector2, the key
                // Vector2s yields System.Numerics.Vector2[].
                string full = EngineTypeName(name);
                yield return (key, array ? full + "[]" : full);
            }
            foreach (var (key, typeName) in PackageTypes)
            {
                // Where the engine offers a stand-in of the package type, the key names it.
                bool array = typeName.EndsWith("[]", StringComparison.Ordinal);
                // The brackets are two characters, cut before the lookup and put back at the
                // yield: Lantern.Engine.Tweening.Tween[] is reduced to
                // Lantern.Engine.Tweening.Tween, then to Tween.
                string bare = array ? typeName[..^2] : typeName;
                // Without a dot LastIndexOf returns -1, so the slice starts at 0 and keeps the
                // whole name.
                string simple = bare[(bare.LastIndexOf('.') + 1)..];
                // Only the simple name is compared, so an exported engine type called Tween
                // replaces the listed full name whatever its namespace.
                string full = _engineNames.Value.TryGetValue(simple, out var engine) ? engine : bare;
                yield return (key, array ? full + "[]" : full);
            }
        }

        /// <summary>
        /// Maps simple names to full names, case-sensitively, and serves both the engine and the
        /// package keys.
        /// </summary>
        private static readonly Lazy<Dictionary<string, string>> _engineNames = new(() =>
        {
            var names = new Dictionary<string, string>(StringComparer.Ordinal);
            // World only serves to find the assembly to scan. Nested types are left out, and
            // TryAdd keeps the first type met when two namespaces share a simple name, where Add
            // would throw.
            foreach (var t in typeof(Lantern.Engine.Core.World).Assembly.GetExportedTypes())
                if (!t.IsNested && t.FullName != null) names.TryAdd(t.Name, t.FullName);
            // Added after the scan so that an engine type of the same name takes precedence over
            // the System.Numerics one.
            names.TryAdd("Vector2", typeof(System.Numerics.Vector2).FullName!);
            names.TryAdd("Vector3", typeof(System.Numerics.Vector3).FullName!);
            return names;
        });

        /// <summary>
        /// An unknown name is not an error: without a match NavAgent becomes
        /// Lantern.Engine.NavAgent, so its key still appears in the table.
        /// </summary>
        private static string EngineTypeName(string name) =>
            _engineNames.Value.TryGetValue(name, out var full) ? full : "Lantern.Engine." + name;

        /// <summary>Lua text that fills the global <c>Types</c> table.</summary>
        public static string TypesTableChunk()
        {
            var sb = new StringBuilder("Types = {\n");
            foreach (var (key, name) in AllTypes()) Entry(sb, key, name);
            return sb.Append("}\n").ToString();
        }

        /// <summary>
        /// Writes one field, such as Button = { "FW.MyButton" }, with a trailing comma that Lua
        /// accepts before the closing brace. The key goes in bare and the type name unescaped, so a
        /// key must be a Lua identifier that is no reserved word, and a name must hold no quote or
        /// backslash.
        /// </summary>
        private static void Entry(StringBuilder sb, string key, string typeName) =>
            sb.Append("  ").Append(key).Append(" = { \"").Append(typeName).Append("\" },\n");
    }
}
