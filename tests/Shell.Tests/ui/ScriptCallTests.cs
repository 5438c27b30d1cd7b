/*
 * Drives UI components from Lua chunks in a headless world and checks the outcome from C#. The
 * constructor defines the Lua globals that later chunks build on, among them the panel and the
 * child function. Chunks leave their results in Lua globals, because locals end with the chunk,
 * and Eval reads them back. Pointer input goes through the host and takes effect as frames are
 * stepped. The Lua state is reached through the static LuaEnv.Shared, which the UiBed starts and
 * its Dispose stops.
 */
using System.Numerics;
using FW;
using Lantern.Engine.UI.Graphics;

namespace Lantern.Shell.Tests.ui;

/// <summary>The buttons, rich-text helpers and localized components as game scripts use them.</summary>
public sealed class ScriptCallTests : IDisposable
{
    private readonly UiBed _bed = new();

    public ScriptCallTests()
    {
        var panel = _bed.Add<Image>("Panel", new Vector2(0, 0), new Vector2(800, 600));
        // The panel covers the whole 800 by 600 canvas, so it is kept out of pointer hits and only
        // the children react.
        panel.RaycastTarget = false;
        // With anchors and pivot at zero, x and y place a child's bottom-left corner measured from
        // the panel's. The component of the given kind goes on last, when the rectangle is already
        // set; without a kind the object has only its layout node.
        Run(@"
UI = Host.Lantern.Engine.UI
Scenes = Host.Lantern.Engine.Scenes
Numerics = Host.System.Numerics
panel = Scenes.SceneObject.FindByName('Panel')
function child(name, x, y, w, h, kind)
  local so = Scenes.SceneObject(name)
  local node = so:AddComponent(typeof(UI.LayoutNode))
  so:SetParent(panel, false)
  node.AnchorMin = Numerics.Vector2(0, 0)
  node.AnchorMax = Numerics.Vector2(0, 0)
  node.Pivot = Numerics.Vector2(0, 0)
  node.SizeDelta = Numerics.Vector2(w, h)
  node.AnchoredPosition = Numerics.Vector2(x, y)
  if kind then so:AddComponent(typeof(kind)) end
  return so
end
");
    }

    public void Dispose() => _bed.Dispose();

    // English as the one language, translating "关卡 {0} / {1}".
    private void EnglishTable()
    {
        _bed.Scripts.Files["assets/toolgen/gamescripts/l10n/languageconfig.bytes"] = "return '{\"l\":[{\"k\":3,\"v\":\"en_US\"}]}'";
        _bed.Scripts.Files["assets/toolgen/gamescripts/l10n/en_us.bytes"] =
            "return '{\"l\":[{\"k\":\"" + HashKey.GetKey("关卡 {0} / {1}") + "\",\"v\":\"Level {0} of {1}\"}]}'";
        _bed.Scripts.Files["assets/toolgen/gamescripts/l10n/cfg_en_us.bytes"] = "return '{\"l\":[{\"k\":\"x\",\"v\":\"y\"}]}'";
    }

    private object?[] Run(string chunk) => LuaEnv.Shared.DoString(chunk, "test");

    /// <summary>
    /// Gives only the first returned value, or null if there is none. Lua integers arrive as long,
    /// which is why the tests compare with 1L.
    /// </summary>
    private object? Eval(string expression) => Run("return " + expression).FirstOrDefault();

    /// <summary>
    /// Takes canvas coordinates with a bottom-left origin. Press and release get a frame each, so
    /// the event system sees both; two clicks need five frames, about 0.08 s, which is short enough
    /// to count as a double click.
    /// </summary>
    private void Click(float x, float y, int times = 1)
    {
        _bed.Host.MovePointer(_bed.Screen(x, y));
        _bed.Host.Step();
        for (int i = 0; i < times; i++)
        {
            _bed.Host.PressPointer();
            _bed.Host.Step();
            _bed.Host.ReleasePointer();
            _bed.Host.Step();
        }
    }

    [Fact]
    public void AScriptWiresAButtonsClickDoubleClickAndLongPress()
    {
        // The button spans 100 to 200 across and 100 to 150 up, so the clicks at (150, 120) land
        // inside it. The and-expression yields Host.FW.MyButton as long as Types.Button[1] is set.
        Run(@"
local so = child('Buy', 100, 100, 100, 50, UI.Image)
btn = so:AddComponent(typeof(Types.Button[1] and Host.FW.MyButton))
btn.my_audioId = 12
clicks, doubles, longs = 0, 0, 0
btn.onClick:AddListener(function() clicks = clicks + 1 end)
btn.OnDoubleClick:AddListener(function() doubles = doubles + 1 end)
btn.onLongPress:AddListener(function() longs = longs + 1 end)
");
        Assert.Equal("FW.MyButton", Eval("Types.Button[1]"));
        Click(150, 120, times: 2);
        // The second click of the pair raises the double click instead of another single one, yet
        // the sound plays for both.
        Assert.Equal(1L, Eval("clicks"));
        Assert.Equal(1L, Eval("doubles"));
        Assert.Equal(new long[] { 12, 12 }, _bed.Audio());

        // The pointer still rests on the button from the clicks, so holding for 0.3 s is enough
        // for a long press.
        _bed.Host.PressPointer();
        _bed.Host.RunSeconds(0.3);
        _bed.Host.ReleasePointer();
        _bed.Host.Step();
        Assert.Equal(1L, Eval("longs"));

        // With the listeners removed, invokeOnce leaves the click count alone. The long press and
        // invokeOnce together add one sound to the two from the clicks.
        Run("btn:RemoveAddListener() btn:invokeOnce()");
        Assert.Equal(1L, Eval("clicks"));
        Assert.Equal(3, _bed.Audio().Length);
    }

    [Fact]
    public void AScriptHoldsARepeatButton()
    {
        Run(@"
local so = child('Plus', 300, 100, 60, 60, UI.Image)
rep = so:AddComponent(typeof(Host.RepeatButton))
rep.interval = 0.05
presses, downs, ups = 0, 0, 0
rep.onClickDown:AddListener(function() downs = downs + 1 end)
rep.onPress:AddListener(function() presses = presses + 1 end)
rep.onRelease:AddListener(function() ups = ups + 1 end)
");
        _bed.Host.MovePointer(_bed.Screen(330, 130));
        _bed.Host.PressPointer();
        _bed.Host.RunSeconds(0.5);
        _bed.Host.ReleasePointer();
        _bed.Host.Step();
        Assert.Equal(1L, Eval("downs"));
        Assert.Equal(1L, Eval("ups"));
        // Half a second is about 30 frames. An interval of 0.05 s is 3 frames and gives 10
        // presses; if rounding stretches each interval to 4 frames, 7 remain.
        Assert.InRange((long)Eval("presses")!, 7L, 10L);
        Assert.Equal(0L, Run("rep:RemoveAddListener() return rep.onPress.ListenerCount")[0]);
    }

    [Fact]
    public void AScriptSlidesASwitch()
    {
        // The action is told whether the knob is on the left. Setting the state to true is
        // reported first, then DoSwitch flips it and reports false, so the knob finishes on the
        // right.
        Run(@"
local track = child('Track', 400, 300, 100, 40, UI.Image)
local knob = Scenes.SceneObject('Knob')
local node = knob:AddComponent(typeof(UI.LayoutNode))
knob:SetParent(track, false)
node.SizeDelta = Numerics.Vector2(40, 40)
sw = knob:AddComponent(typeof(Host.FW.SwitchButton))
heard = {}
sw:SetSwitchEndAction(function(left) heard[#heard + 1] = left end)
sw:SetSwitchState(true)
sw:DoSwitch()
");
        // Gives the slide time to finish before the position is read.
        _bed.Host.RunSeconds(0.2);
        Assert.Equal(true, Eval("heard[1]"));
        Assert.Equal(false, Eval("heard[2]"));
        // The track's pivot is at its left edge: the knob's centre ends 20 short of its right end.
        Assert.Equal(80.0, Convert.ToDouble(Eval("sw.toggleRect.LocalPosition.X")), 3);
    }

    [Fact]
    public void AScriptWritesRichTextMeasuresItAndTypesIt()
    {
        _bed.World.Log.Info("fonts from " + UiBed.FontPath(""));
        var font = UiBed.Family();
        // The font is a C# object, so it reaches the chunk as a Lua global.
        LuaEnv.Shared.Lua["demoFont"] = font;
        Run(@"
local so = child('Rich', 50, 400, 500, 40)
rich = so:AddComponent(typeof(Host.FW.FwText))
rich.Font = demoFont
rich.FontSize = 20
local img = child('FwImage0', 0, 0, 10, 10, UI.Image)
img:SetParent(so, false)
img:GetComponent(typeof(UI.Image)).Sprite = Host.Lantern.Engine.Rendering.Sprite(Host.Lantern.Engine.Rendering.Texture2D(2, 2))
rich.Text = 'Pay <quad name=coin size=20 width=1 /> now'
rich.Path = 'UI/Icons'
quads = rich.m_ImagesVertexIndex.Count
width = Host.FW.FontText.CalculateLengthOfText('<color=#ff0000>Pay</color>', rich)
fade = so:AddComponent(typeof(Host.FadeIn))
fade.obj = rich
fade.Msg = so
typed = false
fade:Play('Hello', function() typed = true end)
");
        Assert.Equal(1, Convert.ToInt32(Eval("quads")));
        // Colour tags add no width: the tagged text measures the same as plain "Pay" at size 20.
        Assert.Equal(font.MeasureWidth("Pay", 20), Convert.ToDouble(Eval("width")), 3);
        // Typing advances with the frames, so the host runs until the callback sets the flag.
        // FadeIn writes into the same text component, which replaces the quad markup measured
        // earlier.
        Assert.True(_bed.Host.RunUntil(() => Eval("typed") is true, 300));
        Assert.Equal("Hello", Eval("rich.Text"));
    }

    [Fact]
    public void AScriptKeepsSpacesFromBreaking()
    {
        // The component is attached before the text is assigned, and the assignment itself must
        // come out converted.
        Run(@"
local so = child('Line', 50, 50, 300, 30, UI.UIText)
line = so:GetComponent(typeof(UI.UIText))
so:AddComponent(typeof(Host.FW.NonBreakingSpaceTextComponent))
line.Text = 'Crème brûlée'
");
        Assert.Equal("Crème\u00A0brûlée", Eval("line.Text"));
        // Every accented letter becomes one question mark, although it takes two bytes in UTF-8,
        // and the no-break space becomes an ordinary one.
        Assert.Equal("Cr?me br?l?e", Eval("Host.FW.NonBreakingSpaceTextComponent.utf8_ASCII(line.Text, 1)"));
        Assert.Equal(true, Eval("Host.FW.NonBreakingSpaceTextComponent.HasChinese('中文')"));
    }

    [Fact]
    public void AScriptLocalizesTextsWithParameters()
    {
        EnglishTable();
        // The text is set before the language is chosen, so SetLanguage has to refresh it and fill
        // in the parameters again. Setting it without parameters drops the old ones and leaves the
        // placeholders visible.
        Run(@"
local so = child('Level', 50, 50, 300, 30, UI.UIText)
loc = so:AddComponent(typeof(Host.FW.TextLocale))
loc:SetText('关卡 {0} / {1}', Host.FW.LocaleTextParam('2'), Host.FW.LocaleTextParam('9', false, true))
Host.FW.Locale.Instance:SetLanguage(3)
shown = loc.mText.Text
loc:SetText('关卡 {0} / {1}')
plain = loc.mText.Text
local imgSo = child('Pic', 0, 0, 10, 10, UI.Image)
pic = imgSo:AddComponent(typeof(Host.FW.ImageLocale))
pic:SetSprite('UI/L10n/zh_CN/nothing', '.png')
");
        Assert.Equal("Level 2 of 9", Eval("shown"));
        Assert.Equal("Level {0} of {1}", Eval("plain"));
        // The path is the name joined with the extension, and its zh_CN folder stays as given even
        // though language 3 is active.
        Assert.Equal("UI/L10n/zh_CN/nothing.png", Eval("pic.mPath"));
    }

    // A panel is built hidden and shown later: its texts come to life only then, and must keep the parameters the
    // script gave them meanwhile (they showed "Level {0} of {1}").
    [Fact]
    public void ATextGivenParametersWhileItsPanelIsHiddenKeepsThemWhenShown()
    {
        EnglishTable();
        // The panel is hidden before the locale components are added, so they first become active
        // at SetActive(true). The second text never gets a SetText call and serves as the
        // comparison.
        Run(@"
Host.FW.Locale.Instance:SetLanguage(3)
panel:SetActive(false)
local fields = child('Level', 50, 50, 300, 30, UI.UIText)
fields:GetComponent(typeof(UI.UIText)).Text = '关卡 {0} / {1}'
local loc = fields:AddComponent(typeof(Host.FW.TextLocale))
loc:SetText('关卡 {0} / {1}', Host.FW.LocaleTextParam('2'), Host.FW.LocaleTextParam('9'))
local plain = child('Plain', 50, 100, 300, 30, UI.UIText)
plain:GetComponent(typeof(UI.UIText)).Text = '关卡 {0} / {1}'
plain:AddComponent(typeof(Host.FW.TextLocale))
panel:SetActive(true)
shown = fields:GetComponent(typeof(UI.UIText)).Text
plainShown = plain:GetComponent(typeof(UI.UIText)).Text
");
        Assert.Equal("Level 2 of 9", Eval("shown"));
        // A text the script never set shows what it was made with, translated, as before.
        Assert.Equal("Level {0} of {1}", Eval("plainShown"));
    }

    [Fact]
    public void AScriptUsesTheRestOfTheLocalizedComponentsAndButtonControls()
    {
        LuaEnv.Shared.Lua["demoFont"] = UiBed.Family();
        // No translation table is set up here, so the texts come through untranslated and only the
        // placeholder is filled.
        Run(@"
local so = child('Rich', 50, 400, 500, 40)
local rich = so:AddComponent(typeof(Host.FW.FwText))
rich.Font = demoFont
local fwLoc = so:AddComponent(typeof(Host.FW.FwTextLocale))
fwLoc:SetComponent(rich)
fwLoc:SetText('x {0}', Host.FW.LocaleFwTextParam('<quad name=a size=10 width=1 />', false, true))
richText = rich.Text

local t = child('Plain', 50, 300, 300, 30, UI.UIText):GetComponent(typeof(UI.UIText))
t.Font = demoFont
local loc = t.SceneObject:AddComponent(typeof(Host.FW.TextLocale))
loc:SetComponent(t)
loc:SetFont()
loc.manualAction = function() hooked = true end
loc:SetText('plain')
plainText = t.Text

local raw = child('Raw', 0, 0, 10, 10, UI.RawImage)
local rawLoc = raw:AddComponent(typeof(Host.FW.RawImageLocale))
rawLoc:SetComponent(raw:GetComponent(typeof(UI.RawImage)))
rawLoc:SetTexture('UI/nothing.png')
rawPath = rawLoc.mPath

local img = child('Img', 0, 0, 10, 10, UI.Image)
local imgLoc = img:AddComponent(typeof(Host.FW.ImageLocale))
imgLoc:SetComponent(img:GetComponent(typeof(UI.Image)))

local panelLoc = panel:AddComponent(typeof(Host.FW.SceneObjectLocale))
panelLoc.preAction = function() end
panelLoc:SetComponent(panel)

local b = child('B', 0, 0, 10, 10, UI.Image):AddComponent(typeof(Host.FW.MyButton))
b:PressExit()
pressed = b.IsStartPress

local fadeSo = child('Fade', 0, 0, 200, 30, UI.UIText)
local fade = fadeSo:AddComponent(typeof(Host.FadeIn))
fade.obj = fadeSo:GetComponent(typeof(UI.UIText))
fade.Msg = fadeSo
fade.text = 'all at once'
fade:Play('typing', function() end)
fade:Stop()
stopped = fade.obj.Text
fade:ClearInvoke()
fade:Init()
cleared = fade.obj.Text
");
        Assert.Equal("x <quad name=a size=10 width=1 />", Eval("richText"));
        Assert.Equal("plain", Eval("plainText"));
        Assert.Equal("UI/nothing.png", Eval("rawPath"));
        Assert.Equal(false, Eval("pressed"));
        // Stop shows the component's own text field, not the string that Play was typing;
        // ClearInvoke and Init then leave the text empty.
        Assert.Equal("all at once", Eval("stopped"));
        Assert.Equal("", Eval("cleared"));
    }

    /// <summary>
    /// On an error pcall returns false and the message, and select(2, ...) picks the message. If
    /// the call succeeded there would be no second value, the result would be an empty string and
    /// the check would fail.
    /// </summary>
    [Theory]
    [InlineData("Host.FW.FontText.CalculateLengthOfText(nil, nil)", "0")]
    [InlineData("select(2, pcall(function() local sw = child('K', 0, 0, 1, 1, Host.FW.SwitchButton):GetComponent(typeof(Host.FW.SwitchButton)) sw:SetSwitchState() end))", "SwitchButton.SetSwitchState: takes 1 argument, got 0")]
    [InlineData("select(2, pcall(function() child('B', 0, 0, 1, 1, Host.FW.MyButton):GetComponent(typeof(Host.FW.MyButton)).onClick:AddListener(nil) end))", "ButtonClickedEvent.AddListener: ArgumentNullException")]
    public void WrongCallsBecomeLuaErrorsOrHarmlessResults(string expression, string expected)
    {
        var result = Convert.ToString(Eval(expression), System.Globalization.CultureInfo.InvariantCulture) ?? "";
        // Looks for a fragment, since Lua may put position details around the message.
        Assert.Contains(expected, result, StringComparison.OrdinalIgnoreCase);
    }
}
