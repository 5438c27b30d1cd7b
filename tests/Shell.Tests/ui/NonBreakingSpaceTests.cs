/*
 * Checks that NonBreakingSpaceTextComponent, attached to a UIText, turns ordinary spaces into
 * U+00A0 whenever the text is set, so that lines do not break at them. Its static helpers
 * utf8_ASCII and HasChinese are tested directly with strings and need no scene.
 */
using System.Numerics;
using FW;
using Lantern.Engine.UI.Graphics;

namespace Lantern.Shell.Tests.ui;

public sealed class NonBreakingSpaceTests : IDisposable
{
    private const char Nbsp = '\u00A0';
    private readonly UiBed _bed = new(withLua: false);

    public void Dispose() => _bed.Dispose();

    [Theory]
    [InlineData("Café au lait", "Café\u00A0au\u00A0lait")]
    [InlineData("Crème brûlée", "Crème\u00A0brûlée")]
    [InlineData("no_spaces", "no_spaces")]
    [InlineData("中文 文本", "中文\u00A0文本")]
    [InlineData("中文\u3000全角 半角", "中文\u3000全角\u00A0半角")]
    [InlineData("", "")]
    public void SpacesBecomeNoBreakSpacesAndLettersStay(string input, string expected)
    {
        var text = _bed.Add<UIText>("t", Vector2.Zero, new Vector2(100, 30));
        var keeper = text.SceneObject.AddComponent<NonBreakingSpaceTextComponent>();
        // The component is attached before this assignment, so the text change itself triggers the
        // replacement. The wide space U+3000 is left as it is.
        text.Text = input;
        Assert.Equal(expected, text.Text);
        // The second pass (from setting the text) changes nothing more.
        keeper.OnTextChange();
        Assert.Equal(expected, text.Text);
    }

    /// <summary>
    /// In these cases type 1 turns no-break spaces into spaces and other non-ASCII characters into
    /// question marks, while 0 and 2 touch the no-break space alone.
    /// </summary>
    [Theory]
    [InlineData("a\u00A0b é", 1, "a b ?")]
    [InlineData("a\u00A0b", 2, "a b")]
    [InlineData("中\u00A0文", 0, "中 文")]
    [InlineData("中文", 1, "??")]
    public void Utf8AsciiConvertsAsAsked(string input, int type, string expected) =>
        Assert.Equal(expected, NonBreakingSpaceTextComponent.utf8_ASCII(input, type));

    [Theory]
    [InlineData("abc", false)]
    [InlineData("a中", true)]
    [InlineData("ã", false)]
    [InlineData("", false)]
    public void ChineseIsTheUnifiedIdeographRange(string value, bool expected) =>
        Assert.Equal(expected, NonBreakingSpaceTextComponent.HasChinese(value));

    [Fact]
    public void AWatchedTextNoLongerBreaksAtSpaces()
    {
        var text = _bed.Add<UIText>("t", Vector2.Zero, new Vector2(120, 200));
        text.Font = UiBed.Family();
        text.FontSize = 20;
        text.Text = "one two three four";
        int lines = text.Lines.Count;
        Assert.True(lines > 1);
        text.SceneObject.AddComponent<NonBreakingSpaceTextComponent>();
        // The added trailing space makes this a real change of text, which the newly attached
        // component then answers.
        text.Text = "one two three four ";
        Assert.DoesNotContain(' ', text.Text);
        Assert.Contains(Nbsp, text.Text);
    }
}
