/*
 * Types text out with FadeIn, unit by unit, and checks the colour markup it writes into a UIText
 * or TextMesh as frames of 0.02 s go by. Make builds a text with the component attached; Play then
 * shows the first unit at once, later frames reveal and fade in the rest, and IsTyping turns false
 * at the end. The remaining tests interrupt that course with Stop, Init or a second Play, or run
 * two texts side by side.
 */
using System.Numerics;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Shell.Tests.ui;

public sealed class FadeInTests : IDisposable
{
    private readonly UiBed _bed = new(frameDuration: 0.02, withLua: false);

    public void Dispose() => _bed.Dispose();

    private FadeIn Make(string name = "typing")
    {
        var text = _bed.Add<UIText>(name, Vector2.Zero, new Vector2(300, 40));
        // The markup repeats this colour in hex: 1, 0.5 and 0 become FF, 80 and 00, since 0.5 of
        // 255 rounds up to 128. The last two digits, the alpha, come from the fade and not from
        // here.
        text.Color = new Color(1f, 0.5f, 0f, 1f);
        var fade = text.SceneObject.AddComponent<FadeIn>();
        fade.obj = text;
        fade.Msg = text.SceneObject;
        return fade;
    }

    [Fact]
    public void TheFirstFrameShowsTheFirstUnitFaintWithoutDividingByZero()
    {
        var fade = Make();
        fade.Play("Hi there", null);
        // Play fills the text before any frame has run, so no time has passed yet. The first
        // letter starts at alpha 64, which is 100 of 255, and not at zero.
        Assert.Equal("<color=#FF800064>H</color>", fade.obj!.Text);
    }

    [Fact]
    public void TypingRevealsEveryUnitFadesItInAndCallsBackOnce()
    {
        var fade = Make();
        int finished = 0;
        var seen = new List<string>();
        fade.Play("ab cd", () => finished++);
        for (int i = 0; i < 100 && fade.IsTyping; i++)
        {
            // The text is recorded before the step, so the list also holds what Play itself wrote.
            // The limit of 100 frames keeps typing that never ends from hanging the test.
            seen.Add(fade.obj!.Text);
            _bed.Host.Step();
        }
        Assert.False(fade.IsTyping);
        Assert.Equal(1, finished);
        Assert.Equal("ab\u00A0cd", fade.obj!.Text);
        Assert.True(fade.isPlay);
        // Units fade in: some frame shows a fully opaque group followed by a fading unit.
        Assert.Contains(seen, s => s.StartsWith("<color=#FF8000ff>") && s.Contains("</color><color=#FF8000"));
        // Every frame's markup is balanced: no closing tag is left to show as text.
        Assert.All(seen, s => Assert.Equal(Count(s, "<color="), Count(s, "</color>")));
        _bed.Host.RunFrames(20);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void TagPairsRevealCharacterByCharacterKeepingTheirTags()
    {
        var fade = Make();
        fade.Play("x<color=#00ff00>yz</color>", null);
        _bed.Host.RunFrames(200);
        Assert.Equal("x<color=#00ff00>yz</color>", fade.obj!.Text);
        fade.Play("x<color=#00ff00>yz</color>", null);
        // Six frames stop the typing part of the way: y is out but z is not, and the closing tag
        // already follows y so that the markup stays complete.
        _bed.Host.RunFrames(6);
        Assert.Contains("<color=#00ff00>y</color>", fade.obj.Text);
    }

    [Fact]
    public void OneTextFinishingNeitherStopsNorAnswersForAnother()
    {
        var quick = Make("quick");
        var slow = Make("slow");
        var calls = new List<string>();
        slow.Play("a much longer line of text to type", () => calls.Add("slow"));
        quick.Play("ok", () => calls.Add("quick"));
        Assert.True(_bed.Host.RunUntil(() => !quick.IsTyping, 200));
        Assert.Equal(new[] { "quick" }, calls);
        Assert.True(slow.IsTyping);
        Assert.True(_bed.Host.RunUntil(() => !slow.IsTyping, 2000));
        Assert.Equal(new[] { "quick", "slow" }, calls);
        Assert.Equal("a\u00A0much\u00A0longer\u00A0line\u00A0of\u00A0text\u00A0to\u00A0type", slow.obj!.Text);
    }

    [Fact]
    public void StopShowsTheTextFieldAndTheTypingEndsAtTheNextFrame()
    {
        var fade = Make();
        int finished = 0;
        fade.text = "Shown at once";
        fade.Play("typing along", () => finished++);
        _bed.Host.RunFrames(3);
        // Stop shows the text field, not the string given to Play, and leaves the typing running.
        // The next frame ends it, writes the whole typed string over the field's text and calls
        // back.
        fade.Stop();
        Assert.Equal("Shown at once", fade.obj!.Text);
        _bed.Host.Step();
        Assert.False(fade.IsTyping);
        Assert.Equal(1, finished);
        Assert.Equal("typing\u00A0along", fade.obj.Text);
    }

    [Fact]
    public void PlayingAgainReplacesTheRunningTyping()
    {
        var fade = Make();
        var calls = new List<string>();
        fade.Play("first text", () => calls.Add("first"));
        _bed.Host.RunFrames(3);
        fade.Play("second", () => calls.Add("second"));
        Assert.True(_bed.Host.RunUntil(() => !fade.IsTyping, 500));
        // Ten more frames give a leftover first typing the chance to overwrite the text or call
        // back.
        _bed.Host.RunFrames(10);
        Assert.Equal(new[] { "second" }, calls);
        Assert.Equal("second", fade.obj!.Text);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("text", false)]
    public void AnEmptyTextOrAnInactiveMessageStartsNothing(string text, bool msgActive)
    {
        var fade = Make();
        // A separate message object is switched off here, so the text's own object stays active
        // and its unchanged content can be checked.
        var msg = new SceneObject("msg");
        msg.SetActive(msgActive);
        fade.Msg = msg;
        fade.obj!.Text = "before";
        fade.Play(text, () => { });
        _bed.Host.RunFrames(10);
        Assert.False(fade.IsTyping);
        Assert.Equal("before", fade.obj.Text);
    }

    [Fact]
    public void ATextMeshIsTypedFromTransparentAndEndsWithoutTheCallback()
    {
        var so = new SceneObject("mesh");
        var mesh = so.AddComponent<Lantern.Engine.Rendering.TextMesh>();
        mesh.Color = new Color(0f, 0f, 1f, 1f);
        var fade = so.AddComponent<FadeIn>();
        fade.objMesh = mesh;
        fade.Msg = so;
        int finished = 0;
        fade.Play("abc", () => finished++);
        // A mesh starts at alpha 00 where a UIText starts at 64. It also keeps its colour tags at
        // the end, with alpha ff, where a UIText ends as plain text.
        Assert.Equal("<color=#0000FF00>a</color>", mesh.Text);
        Assert.True(_bed.Host.RunUntil(() => !fade.IsTyping, 300));
        Assert.Equal("<color=#0000FFff>abc</color>", mesh.Text);
        Assert.Equal(0, finished);
    }

    [Fact]
    public void InitClearsTheTextForGood()
    {
        var fade = Make();
        int finished = 0;
        fade.Play("abc", () => finished++);
        _bed.Host.RunFrames(2);
        fade.Init();
        Assert.Equal("", fade.obj!.Text);
        Assert.True(fade.isPlay);
        _bed.Host.RunFrames(5);
        Assert.Equal("", fade.obj.Text);
        Assert.Equal(0, finished);
    }

    private static int Count(string s, string part)
    {
        int n = 0;
        // The search resumes one character after each hit and ends when IndexOf gives -1, so a
        // string without the part counts 0.
        for (int i = s.IndexOf(part, StringComparison.Ordinal); i >= 0; i = s.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
