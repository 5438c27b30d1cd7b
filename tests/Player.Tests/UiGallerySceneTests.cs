/*
 * Runs the ui-gallery scene in a headless host and works its controls through simulated pointer
 * and keyboard input. Targets are computed from the laid-out corners of scene objects, so the
 * scene must be loaded and have run frames before a position is asked for. Results are read back
 * from the texts, active states and positions that the controls change.
 */
using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;

namespace Lantern.Player.Tests;

public class UiGallerySceneTests
{
    /// <summary>
    /// Averages two opposite corners to get the centre, then flips y, because world corners count
    /// up from the bottom while the pointer counts down from the top: on a 720 high screen, world y
    /// 100 becomes pointer y 620.
    /// </summary>
    private static Vector2 ScreenCentre(World world, SceneObject so)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((LayoutNode)so.Transform).GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) / 2;
        return new Vector2(c.X, world.Screen.Height - c.Y);
    }

    /// <summary>
    /// Searches the control's siblings for the first text with this prefix. A sibling without a
    /// UIText counts as empty, and First throws when nothing matches.
    /// </summary>
    private static string LabelAbove(SceneObject control, string startsWith) =>
        control.Parent!.Children.Select(c => c.GetComponent<UIText>()?.Text ?? "").First(t => t.StartsWith(startsWith, StringComparison.Ordinal));

    [Fact]
    public void GalleryButtonSliderAndFieldAnswerPointerAndKeyboardOnAWideScreen()
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            BuildList = SceneRegistry.Discover().ToList(), LoadFirstScene = false, RethrowExceptions = true,
            ScreenWidth = 1600, ScreenHeight = 720,
        });
        host.World.Scenes.LoadScene("ui-gallery");
        host.RunFrames(2);
        var world = host.World;
        var button = world.FindObjectByName("Button")!;
        var slider = world.FindObjectByName("Slider")!;
        var field = world.FindObjectByName("InputField")!;

        host.PressPointerAt(ScreenCentre(world, button));
        host.Step();
        host.ReleasePointer();
        host.Step();
        Assert.Equal("Clicked once", LabelAbove(button, "Clicked"));

        Span<Vector3> corners = stackalloc Vector3[4];
        ((LayoutNode)slider.Transform).GetWorldCorners(corners);
        // Corners 0 and 3 give the left and right edges, 0 and 1 the bottom and top. With edges at
        // x 400 and 800 the press lands on 500, a quarter of the way, hence the value 0.25.
        var quarter = new Vector2(corners[0].X + (corners[3].X - corners[0].X) * 0.25f, world.Screen.Height - (corners[0].Y + corners[1].Y) / 2);
        host.PressPointerAt(quarter);
        host.Step();
        host.ReleasePointer();
        host.Step();
        Assert.Equal("Value: 0.25", LabelAbove(slider, "Value"));

        // The field is clicked before typing so that it has the focus when the text arrives; Enter
        // then submits it.
        host.PressPointerAt(ScreenCentre(world, field));
        host.Step();
        host.ReleasePointer();
        host.TypeText("hi 你好");
        host.Step();
        host.TapKey(Key.Enter);
        host.RunFrames(2);
        Assert.Equal("Submitted: hi 你好", LabelAbove(field, "Submitted"));
    }

    [Fact]
    public void ShellTabShowsTheShellComponentsAndItsLanguageButtonsSwitchEveryText()
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            BuildList = SceneRegistry.Discover().ToList(), LoadFirstScene = false, RethrowExceptions = true,
            ScreenWidth = 1280, ScreenHeight = 720,
        });
        host.World.Scenes.LoadScene("ui-gallery");
        host.RunFrames(2);
        var world = host.World;
        var shellPage = world.FindObjectByName("Canvas")!.Find("ShellPage")!;
        Assert.False(shellPage.ActiveInHierarchy);
        Tap(host, ScreenCentre(world, world.FindObjectByName("ShellTab")!));
        Assert.True(shellPage.ActiveInHierarchy);
        Assert.False(world.FindObjectByName("Canvas")!.Find("Page")!.ActiveInHierarchy);

        // The text components are fetched once, before any switch, so the later asserts show that
        // a language change rewrites these same objects.
        var texts = shellPage.GetComponentsInChildren<FW.TextLocale>().Select(t => t.mText!).ToArray();
        var rich = world.FindObjectByName("LocalizedFwText")!.GetComponent<FW.FwText>()!;
        Assert.Equal(new[] { "Localized", "Hello, world!" }, texts.Select(t => t.Text));
        Assert.Equal("Earn <quad name=gem size=28 width=1 /> 5 gems", rich.Text);

        Tap(host, ScreenCentre(world, world.FindObjectByName("Language2")!));
        Assert.Equal(new[] { "在地化", "你好，世界！" }, texts.Select(t => t.Text));
        Assert.Equal("獲得 <quad name=gem size=28 width=1 /> 5 寶石", rich.Text);
        Tap(host, ScreenCentre(world, world.FindObjectByName("Language1")!));
        Assert.Equal("本地化", texts[0].Text);

        // The switch slides when its track is clicked.
        var knob = world.FindObjectByName("Knob")!.GetComponent<FW.SwitchButton>()!;
        // The knob's x is expected to change sign, for example from -20 to 20; ten frames give the
        // slide time to finish, and the comparison holds to three decimals.
        float before = knob.toggleRect!.LocalPosition.X;
        Tap(host, ScreenCentre(world, world.FindObjectByName("SwitchTrack")!));
        host.RunFrames(10);
        Assert.Equal(-before, knob.toggleRect.LocalPosition.X, 3);
    }

    /// <summary>
    /// Press and release go into separate steps, so the world sees the pointer down for one step
    /// before it goes up.
    /// </summary>
    private static void Tap(HeadlessHost host, Vector2 at)
    {
        host.PressPointerAt(at);
        host.Step();
        host.ReleasePointer();
        host.Step();
    }
}
