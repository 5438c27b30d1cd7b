using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;

namespace FW
{
    /// <summary>
    /// A text that shows small images inside its lines where it carries quad tags
    /// ("&lt;quad name=coin size=30 width=1 /&gt;"). Each tag leaves a placeholder quad in the mesh; the child
    /// image "FwImage" followed by the tag's number is moved onto it and the placeholder is collapsed.
    /// </summary>
    public class FwText : UIText
    {
        private static readonly Regex s_ImageRegex =
            new(@"<quad name=(.+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?) />", RegexOptions.Singleline | RegexOptions.Compiled);

        public readonly List<Image> m_ImagesPool = new();
        public readonly List<int> m_ImagesVertexIndex = new();
        // The width factor of each recorded quad, for placing its image.
        private readonly List<float> _widthFactors = new();
        // The character index of each recorded quad tag.
        private readonly List<int> _tagStarts = new();
        private readonly HashSet<Image> _warnedNoSprite = new();

        private string path = "";
        private float left, right;

        public FwText()
        {
            // One quad per source character makes the vertex index of a tag computable from its position.
            QuadPerCharacter = true;
        }

        /// <summary>Image folder of the quads; setting it redraws the whole text.</summary>
        public string Path
        {
            get => path;
            set { path = value ?? ""; SetAllDirty(); }
        }

        public float Left
        {
            get => left;
            set { left = value; SetAllDirty(); }
        }

        public float Right
        {
            get => right;
            set { right = value; SetAllDirty(); }
        }

        public override void SetVerticesDirty()
        {
            base.SetVerticesDirty();
            if (World == null || !IsAlive) return;
            UpdateQuadImage();
        }

        private void UpdateQuadImage()
        {
            m_ImagesVertexIndex.Clear();
            _widthFactors.Clear();
            _tagStarts.Clear();
            var matches = QuadTags(Text);
            if (matches.Count == 0) return;

            int passed = 0;
            for (int i = 0; i < matches.Count; i++)
            {
                var match = matches[i];
                // Every earlier tag left exactly one placeholder character behind.
                m_ImagesVertexIndex.Add(4 * (i + match.Index - passed) + 3);
                _widthFactors.Add(Number(match.Groups[3].Value));
                _tagStarts.Add(match.Index);

                m_ImagesPool.RemoveAll(img => img == null || !img.IsAlive);
                if (m_ImagesPool.Count == 0) CollectPool();

                int count = m_ImagesVertexIndex.Count;
                if (m_ImagesPool.Count >= count)
                {
                    var child = SceneObject.Find("FwImage" + i);
                    if (child != null)
                    {
                        if (!ReferenceEquals(child.Parent, SceneObject)) child.SetParent(SceneObject, false);
                        // Anchored at the text's pivot and centred, the image's anchored position is in the mesh's space.
                        if (child.Transform is LayoutNode childNode)
                        {
                            childNode.AnchorMin = childNode.AnchorMax = Node.Pivot;
                            childNode.Pivot = new Vector2(0.5f, 0.5f);
                        }
                        child.Transform.LocalPosition = Vector3.Zero;
                        child.Transform.LocalRotation = Quaternion.Identity;
                    }
                    var image = m_ImagesPool[count - 1];
                    float size = Number(match.Groups[2].Value);
                    image.Node.SizeDelta = new Vector2(size, size);
                    if (image.Sprite == null)
                    {
                        // A plain white box in the line is worse than nothing: keep it hidden and say so once.
                        image.Enabled = false;
                        if (_warnedNoSprite.Add(image))
                            AttachedWorld.Log.Warning("[FwText] " + SceneObject.Name + ": image " + image.SceneObject.Name + " for quad " + match.Groups[1].Value + " has no sprite");
                    }
                    else
                    {
                        image.Enabled = true;
                    }
                }
                for (int k = count; k < m_ImagesPool.Count; k++) m_ImagesPool[k].Enabled = false;
                passed += match.Length;
            }
        }

        // The pattern's lazy name would run on through a broken tag into the next one; such a match starts again
        // after its "<".
        private static List<Match> QuadTags(string text)
        {
            var found = new List<Match>();
            int at = 0;
            while (at < text.Length)
            {
                var m = s_ImageRegex.Match(text, at);
                if (!m.Success) break;
                if (m.Groups[1].ValueSpan.IndexOfAny('<', '>') >= 0)
                {
                    at = m.Index + 1;
                    continue;
                }
                found.Add(m);
                at = m.Index + m.Length;
            }
            return found;
        }

        private void CollectPool()
        {
            foreach (var child in SceneObject.Children)
            {
                if (!child.ActiveSelf) continue;
                var image = child.GetComponent<Image>();
                if (image != null) m_ImagesPool.Add(image);
            }
        }

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            // A rebuild caused by a new rectangle alone does not go through SetVerticesDirty.
            if (m_ImagesVertexIndex.Count == 0 && Text.Contains("<quad", StringComparison.Ordinal)) UpdateQuadImage();
            base.OnPopulateMesh(vh);
            var generator = CachedTextGenerator;
            var characters = generator.Characters;
            for (int i = 0; i < m_ImagesVertexIndex.Count; i++)
            {
                int k = m_ImagesVertexIndex[i];
                // A malformed quad tag that the layout still took for one (or an unknown tag it did not) moves every
                // later placeholder; the layout knows where the tag's quad really is.
                int start = _tagStarts[i];
                if (!IsLaidOutQuad(generator, start)) continue;
                if (start < characters.Count && characters[start].VertexIndex >= 0) k = characters[start].VertexIndex + 3;
                if (k < 3 || k >= vh.CurrentVertCount) continue;
                var last = vh.GetVertex(k);
                var first = vh.GetVertex(k - 3);
                if (i < m_ImagesPool.Count && m_ImagesPool[i] is { IsAlive: true } image)
                {
                    float x = last.Position.X + image.Node.Size.X * _widthFactors[i] * 0.5f;
                    // Centred on the placeholder's height, so images on any line sit on their quad.
                    float y = (first.Position.Y + last.Position.Y) * 0.5f;
                    image.Node.AnchoredPosition = new Vector2(x, y);
                }
                var collapsed = last;
                collapsed.Position = first.Position;
                vh.SetUIVertex(collapsed, k);
                vh.SetUIVertex(collapsed, k - 1);
                vh.SetUIVertex(collapsed, k - 2);
            }
            m_ImagesVertexIndex.Clear();
        }

        // A tag the pattern matched but the layout shows as text has no placeholder to cover.
        private static bool IsLaidOutQuad(Lantern.Engine.Text.TextGenerator generator, int charIndex)
        {
            foreach (var quad in generator.Quads)
                if (quad.CharIndex == charIndex) return true;
            return false;
        }

        private static float Number(string value)
        {
            var digits = value.EndsWith('%') ? value[..^1] : value;
            return float.TryParse(digits, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
        }
    }
}
