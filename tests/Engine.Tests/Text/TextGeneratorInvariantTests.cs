/*
 * Feeds the text generator random mixes of text, markup and settings, and checks rules that must
 * hold whatever the input. Each round joins up to 39 pieces into a string, draws settings at
 * random, lays the text out and then compares characters, lines, quads and vertices with each
 * other. The seed is fixed and most failure messages carry the round and its text, so a failing
 * case can be repeated. No exact positions are checked here.
 */
using System.Numerics;
using System.Text;
using Lantern.Engine.Text;

namespace Lantern.Engine.Tests.Text;

public class TextGeneratorInvariantTests
{
    /// <summary>
    /// Valid tags stand beside stray closers, an unknown colour, bare angle brackets and half a
    /// surrogate pair, so random joins give both nested and broken markup.
    /// </summary>
    private static readonly string[] Pieces =
    {
        "a", "W", "中", "。", " ", "\u00A0", "\n", "\t", "\r", "<b>", "</b>", "<i>", "</i>", "<color=#ff000080>", "</color>",
        "<size=30>", "<size=50%>", "</size>", "<quad name=x size=24 width=1 />", "<quad size=10 width=2 height=1 />",
        "<", ">", "</color", "<color=zz>", "\uD83D\uDE00", "\uD83D", "word ", "長い文章", "é",
    };

    [Fact]
    public void RandomMarkupKeepsTheOutputConsistent()
    {
        var family = DemoFonts.Family();
        var random = new Random(1234);
        // One generator serves all rounds, so anything left over from the previous text would
        // break the counts below.
        var g = new TextGenerator();
        for (int round = 0; round < 300; round++)
        {
            var sb = new StringBuilder();
            int count = random.Next(0, 40);
            for (int i = 0; i < count; i++) sb.Append(Pieces[random.Next(Pieces.Length)]);
            string text = sb.ToString();
            var settings = new TextSettings
            {
                Font = family,
                FontSize = random.Next(8, 40),
                Width = random.Next(0, 300),
                Height = random.Next(0, 200),
                Alignment = (TextAnchor)random.Next(9),
                HorizontalOverflow = (HorizontalOverflow)random.Next(2),
                VerticalOverflow = (VerticalOverflow)random.Next(2),
                RichText = random.Next(4) != 0,
                QuadPerCharacter = random.Next(2) == 0,
                LineSpacing = 0.5f + (float)random.NextDouble(),
                ScaleFactor = random.Next(1, 4) / 2f + 0.5f,
                Pivot = new Vector2((float)random.NextDouble(), (float)random.NextDouble()),
            };
            Assert.True(g.Populate(text, settings));
            string context = $"round {round}: \"{text}\"";

            Assert.True(g.Vertices.Count % 4 == 0, context);
            // Tag characters get an entry too, which keeps source indexes and character indexes
            // the same.
            Assert.Equal(text.Length, g.Characters.Count);
            Assert.InRange(g.CharacterCountVisible, 0, text.Length);
            Assert.InRange(g.LineCountVisible, 0, g.Lines.Count);
            Assert.All(g.Vertices, v => Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y), context));
            for (int l = 1; l < g.Lines.Count; l++)
            {
                Assert.True(g.Lines[l].StartCharIndex >= g.Lines[l - 1].StartCharIndex, context);
                // Y points up, so each later line has a smaller top.
                Assert.True(g.Lines[l].Top < g.Lines[l - 1].Top, context);
            }

            var distinct = new HashSet<int>();
            foreach (var c in g.Characters)
            {
                // A negative index marks a character without a quad.
                if (c.VertexIndex < 0) continue;
                Assert.True(c.VertexIndex % 4 == 0 && c.VertexIndex + 3 < g.Vertices.Count, context);
                // Add returns false on a repeat, so two characters can't share a quad.
                Assert.True(distinct.Add(c.VertexIndex), context);
                Assert.InRange(c.LineIndex, 0, Math.Max(0, g.Lines.Count - 1));
            }
            // A tag has either no quad at all (-1) or a complete one that is fully transparent.
            foreach (var q in g.Quads)
                Assert.True(q.VertexIndex == -1 || (q.VertexIndex + 3 < g.Vertices.Count && g.Vertices[q.VertexIndex].Color.A == 0), context);

            if (settings.QuadPerCharacter)
            {
                // One quad per character, a quad tag counting as one.
                int units = text.Length - g.Quads.Sum(q => q.TagLength - 1);
                Assert.Equal(units * 4, g.Vertices.Count);
            }
            else if (settings.VerticalOverflow == VerticalOverflow.Overflow)
            {
                // Every drawn character has its own quad, and only those.
                Assert.Equal(distinct.Count * 4, g.Vertices.Count);
            }
        }
    }
}
