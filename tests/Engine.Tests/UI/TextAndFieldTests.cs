/*
 * Exercises text mesh generation and the single-line input field against a demo font in a headless
 * UI world. MakeText creates a label with a font atlas of its own, and MakeField builds a field
 * from a background image and two such labels, one for the content and one for the placeholder.
 * Reading Vertices or Characters brings a label's layout up to date on demand, so the mesh tests
 * need no frames. The field tests instead queue pointer, key and text input and step the host
 * before checking text, caret and focus.
 */
using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.Rendering;
using Lantern.Engine.Tests.Text;
using Lantern.Engine.Text;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Graphics;

namespace Lantern.Engine.Tests.UI;

public class TextAndFieldTests
{
    /// <summary>
    /// A new atlas per call keeps tests independent; two texts share one only when a test copies
    /// the Font across. The atlas starts small, which the regeneration test relies on.
    /// </summary>
    private static UIText MakeText(UiHost ui, string text, float width = 400, float height = 60)
    {
        var t = ui.Add<UIText>("text", new Vector2(100, 100), new Vector2(100 + width, 100 + height));
        t.Font = DemoFonts.Family(new FontAtlas(64, 1024));
        t.FontSize = 20;
        t.Text = text;
        return t;
    }

    [Fact]
    public void TextBuildsAQuadPerVisibleCharacterWithRichColourAndCjkGlyphs()
    {
        using var ui = new UiHost();
        var text = MakeText(ui, "Hi <color=#ff0000>红色</color>");

        // Tags and the space yield no quads, so four visible glyphs give 16 vertices and 24
        // indices.
        Assert.Equal(4 * 4, text.Vertices.Count); // H, i, 红, 色
        Assert.Equal(4 * 6, text.Indices.Count);
        Assert.Same(text.Font!.Atlas.Texture, text.MainTexture);
        // Vertices follow text order, four to a glyph: the first eight belong to "H" and "i", the
        // rest lie inside the colour tag.
        Assert.All(text.Vertices.Take(8), v => Assert.Equal(Color32.White, v.Color));
        Assert.All(text.Vertices.Skip(8), v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
        // Characters has an entry for each source character, tags and space included, so indexes
        // into Text also work on Characters although fewer quads exist.
        Assert.Equal(text.Text.Length, text.Characters.Count);
        Assert.True(text.PreferredWidth > 40);
        // Upper-left alignment with the pivot at the lower-left: glyphs lie in the top band of the rectangle.
        Assert.All(text.Vertices, v => Assert.InRange(v.Position.Y, 20, 60));
    }

    [Fact]
    public void TextRegeneratesWhenTheSharedAtlasIsRebuiltByAnotherText()
    {
        using var ui = new UiHost();
        var first = MakeText(ui, "abc");
        // This read lays out "abc" and puts its glyphs in the atlas, giving coordinates to compare
        // with after the rebuild.
        var uvBefore = first.Vertices[0].Uv0;
        var second = ui.Add<UIText>("other", Vector2.Zero, new Vector2(800, 400));
        second.Font = first.Font;
        second.FontSize = 60;
        second.HorizontalOverflow = HorizontalOverflow.Wrap;
        second.Text = "一二三四五六七八九十百千万亿兆京垓秭穰沟涧正载极"; // enough big glyphs to outgrow a 64 px atlas
        // Taken before the second text is laid out: assigning its properties has not touched the
        // atlas yet, and the read of Vertices below is what adds the glyphs and forces the
        // rebuild.
        int generation = first.Font!.Atlas.Generation;
        _ = second.Vertices;

        Assert.NotEqual(generation, first.Font.Atlas.Generation);
        // Must be checked before first.Vertices is read again, since that read regenerates the
        // mesh with the new coordinates.
        Assert.True(first.IsVerticesDirty);
        Assert.NotEqual(uvBefore, first.Vertices[0].Uv0);
        Assert.Same(first.Font.Atlas.Texture, first.MainTexture);
    }

    private static InputField MakeField(UiHost ui, out UIText placeholder)
    {
        var background = ui.Add<Image>("field", new Vector2(100, 100), new Vector2(400, 140));
        var text = MakeText(ui, "");
        // The text is created under the canvas, so it is moved under the background and then
        // stretched to fill it. The placeholder is moved too but keeps the 400 by 60 rectangle
        // from MakeText.
        text.SceneObject.SetParent(background.SceneObject, keepWorldPosition: false);
        text.Node.Stretch();
        placeholder = MakeText(ui, "Name…");
        placeholder.SceneObject.SetParent(background.SceneObject, keepWorldPosition: false);
        var field = background.SceneObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        return field;
    }

    [Fact]
    public void FieldTakesTypedTextAtTheCaretWithBackspaceLimitAndEnterToSubmit()
    {
        using var ui = new UiHost();
        var field = MakeField(ui, out var placeholder);
        field.CharacterLimit = 5;
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnSubmitted.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);
        Assert.True(placeholder.Enabled);

        ui.Host.PressPointerAt(ui.Screen(200, 120));
        ui.Host.Step();
        ui.Host.ReleasePointer();
        Assert.True(field.IsFocused);
        ui.Host.TypeText("abc");
        ui.Host.Step();
        Assert.Equal("abc", field.Text);
        Assert.False(placeholder.Enabled);
        Assert.Equal("abc", field.TextComponent!.Text);

        // The caret goes from 3 to 2, between "b" and "c", so Backspace removes "b" and leaves the
        // caret at 1.
        ui.Host.TapKey(Key.Left);
        ui.Host.RunFrames(2);
        ui.Host.TapKey(Key.Backspace);
        ui.Host.RunFrames(2);
        Assert.Equal("ac", field.Text);
        Assert.Equal(1, field.CaretPosition);

        // "ac" leaves room for three characters under the limit. They go in at caret 1, so "字",
        // "x" and "y" land before "c" and "z" is dropped.
        ui.Host.TypeText("字\nxyz"); // newline ignored, limit 5 stops after two more
        ui.Host.Step();
        Assert.Equal("a字xyc", field.Text);

        // Enter raises both the submit and the end-edit event, once each, and gives up focus.
        ui.Host.TapKey(Key.Enter);
        ui.Host.RunFrames(2);
        Assert.Equal(new[] { "a字xyc" }, submitted);
        Assert.Equal(new[] { "a字xyc" }, ended);
        Assert.False(field.IsFocused);
        ui.Host.TypeText("q");
        ui.Host.Step();
        Assert.Equal("a字xyc", field.Text); // not focused: typing goes nowhere

        // Still selected after the submit: a press focuses it again, with the caret where the pointer is.
        field.CharacterLimit = 0;
        var chars = field.TextComponent!.Characters;
        var pivotWorld = field.TextComponent.Node.Position;
        // CursorPosition is relative to the text's pivot, so the node's position is added to get a
        // canvas x that ui.Screen can convert. The extra unit keeps the press nearest to caret
        // place 1.
        float xOfSecond = pivotWorld.X + chars[1].CursorPosition.X + 1; // just right of the caret place before "字"
        ui.Host.PressPointerAt(ui.Screen(xOfSecond, 120));
        ui.Host.Step();
        ui.Host.ReleasePointer();
        // The text already holds five characters; the limit of 0 set above means no limit, so a
        // sixth is accepted.
        ui.Host.TypeText("!");
        ui.Host.Step();
        Assert.True(field.IsFocused);
        Assert.Equal("a!字xyc", field.Text);
    }

    [Fact]
    public void TheCaretSitsAfterTheLastCharacterAndBlinksWhileFocused()
    {
        using var ui = new UiHost(frameDuration: 0.1);
        var field = MakeField(ui, out _);
        field.Text = "Hello";
        field.ActivateInputField();
        // The caret is a child the field keeps under its text object, so it is looked up by name
        // once the field is active.
        var caret = field.TextComponent!.SceneObject.Find("Caret")!.GetComponent<Image>()!;
        var chars = field.TextComponent.Characters;
        var last = chars[^1];
        // No character follows the caret at the end of the text, so its place is the last
        // character's start plus its advance.
        Assert.Equal(last.CursorPosition.X + last.Advance, caret.Node.AnchoredPosition.X, 3);

        var seen = new List<bool>();
        // Ten frames of 0.1 s cover one second, long enough to catch the caret both on and off
        // without fixing the blink phase.
        for (int i = 0; i < 10; i++) { ui.Host.Step(); seen.Add(caret.Enabled); }
        Assert.Contains(true, seen);
        Assert.Contains(false, seen);

        ui.Host.PressPointerAt(ui.Screen(700, 500)); // elsewhere: loses focus, caret hidden
        ui.Host.Step();
        Assert.False(field.IsFocused);
        Assert.False(caret.Enabled);
    }
}
