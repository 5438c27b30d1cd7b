/*
 * Opens the confirm dialog, the agreement screens and the web panel from bundled templates and
 * checks what they show and answer. Most tests call a static Show, press a button by invoking its
 * OnClick, then step the host a frame so that a requested close takes effect. One test clicks
 * through the pointer and one goes through a Lua script. LauncherBed supplies the host, the
 * configuration and the Top object that the screens hang under.
 */
using System.Numerics;
using FW;
using Lantern.Engine.Core;
using Lantern.Engine.Logging;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Layout;
using Lantern.Shell.Tests.script;

namespace Lantern.Shell.Tests.update;

/// <summary>The launcher's modal screens built from the demo's templates in real bundles.</summary>
public sealed class LauncherDialogTests : IDisposable
{
    /// <summary>
    /// Initialisers run in the order written, so the run context is entered before the bed creates
    /// its host.
    /// </summary>
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly LauncherBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// ActiveInHierarchy also turns false when a parent is hidden, so a button in a hidden group
    /// counts as not shown.
    /// </summary>
    private static bool Shown(Button? button) => button != null && button.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Type 1 has Ok alone, type 2 has Ok and Cancel, and type 3 hides the whole button group. The
    /// languages vary between the rows to show that the title stays "TIP".
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, true, false)]
    [InlineData(2, 3, true, true, true)]
    [InlineData(3, 2, false, false, false)]
    public void ConfirmDialogTypesChooseTheButtonsAndTheTitleIsAlwaysEnglish(int type, int language, bool buttons, bool ok, bool cancel)
    {
        var dialog = ConfirmDialog.Show("Disk full", 1, null, type, language);

        Assert.NotNull(dialog);
        Assert.Equal("ConfirmDialog", dialog.SceneObject.Name);
        Assert.Same(_bed.Top, dialog.SceneObject.Parent);
        var node = (LayoutNode)dialog.Transform;
        // Anchors from zero to one with no offset stretch the dialog over the whole of Top.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (node.AnchorMin, node.AnchorMax, node.AnchoredPosition));
        Assert.Equal("TIP", dialog.title!.Text);
        Assert.Equal("Disk full", dialog.text!.Text);
        Assert.Equal(buttons, dialog.buttons!.ActiveInHierarchy);
        Assert.Equal(ok, Shown(dialog.btnOk));
        Assert.Equal(cancel, Shown(dialog.btnCancel));
        if (type != 3) Assert.Equal(new[] { "Ok", "Cancel" }, dialog.BtnTexts.Select(t => t!.Text));
    }

    [Fact]
    public void TheOkOnlyFormCentresItsButtonAndTheTwoButtonFormKeepsThePair()
    {
        var dialog = ConfirmDialog.Show("Update?", 0, null, 2, 3)!;
        float X(Button? b) => ((LayoutNode)b!.SceneObject.Transform).AnchoredPosition.X;
        // Taken from the two-button form before any reuse, as the reference for the checks below.
        float okX = X(dialog.btnOk), cancelX = X(dialog.btnCancel);
        Assert.True(okX < cancelX);

        // The same dialog reused for a notice, then for a question again.
        dialog.Open("Disk full", 1, null, 1, 3);
        // The single button sits midway between the pair: with the two at -100 and 100 it would be
        // at 0. The comparison is to three decimals.
        Assert.Equal((okX + cancelX) / 2, X(dialog.btnOk), 3);
        dialog.Open("Update?", 0, null, 2, 3);
        Assert.Equal(okX, X(dialog.btnOk), 3);

        // A newly created notice must centre its button too, without having been a question first.
        var notice = ConfirmDialog.Show("Disk full", 1, null, 1, 3)!;
        Assert.Equal((okX + cancelX) / 2, X(notice.btnOk), 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAnswerReachesTheCallbackBeforeTheDialogCloses(bool ok)
    {
        // Declared before Show because the callback captures it and reads it when the answer
        // arrives.
        ConfirmDialog? dialog = null;
        var answers = new List<(bool, bool)>();
        // Records the answer together with the dialog's state at that moment. The second value is
        // true only while no close has been requested, which proves the order.
        dialog = ConfirmDialog.Show("Update?", 0, a => answers.Add((a, dialog!.IsAlive && !dialog.SceneObject.IsDestroyRequested)), 2, 3);
        Assert.Equal("UPDATE", dialog!.title!.Text);

        (ok ? dialog.btnOk : dialog.btnCancel)!.OnClick.Invoke();
        // Destruction is carried out while a frame runs, so the checks for a dead dialog need this
        // step.
        _bed.Host.RunFrames(1);

        Assert.Equal([(ok, true)], answers);
        Assert.False(dialog.IsAlive);
        Assert.Empty(_bed.Top.Children);
    }

    [Fact]
    public void ATypeThreeDialogStaysUntilCodeClosesIt()
    {
        // The callback throws, so an unexpected answer would not pass unnoticed.
        var dialog = ConfirmDialog.Show("Restarting…", 1, _ => throw new InvalidOperationException("no answer expected"), 3, 3)!;
        _bed.Host.RunFrames(50);
        Assert.True(dialog.IsAlive);
        Assert.False(dialog.buttons!.ActiveInHierarchy);

        dialog.Close();
        _bed.Host.RunFrames(1);
        Assert.False(dialog.IsAlive);
    }

    [Fact]
    public void AClickThroughTheEventSystemAnswersOk()
    {
        bool? answer = null;
        var dialog = ConfirmDialog.Show("Ok?", 1, a => answer = a, 1, 3)!;
        // Runs a frame before the corners are read, so that the layout has had a chance to place
        // the button.
        _bed.Host.RunFrames(1);
        var corners = new Vector3[4];
        ((LayoutNode)dialog.btnOk!.Transform).GetWorldCorners(corners);
        // World space grows upwards; the pointer's screen space grows downwards.
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, _bed.Host.World.Screen.Height - (corners[0].Y + corners[2].Y) / 2);

        // Press and release fall in different frames, so the event system sees both states of the
        // pointer.
        _bed.Host.PressPointerAt(centre);
        _bed.Host.RunFrames(1);
        _bed.Host.ReleasePointer();
        _bed.Host.RunFrames(2);

        Assert.True(answer);
        Assert.False(dialog.IsAlive);
    }

    /// <summary>
    /// Language 0 has no list of its own and shows the Simplified Chinese texts, like language 1.
    /// </summary>
    [Theory]
    [InlineData(3, "Terms of Service", "OK")]
    [InlineData(2, "《用戶協議》", "同意")]
    [InlineData(1, "《用户协议》", "同意")]
    [InlineData(0, "《用户协议》", "同意")]
    public void AgreePolicyShowsTheTextsOfItsLanguage(int language, string link, string okLabel)
    {
        var screen = AgreePolicy.Show(language, null, false)!;

        var list = language == 3 ? AgreePolicy.languageList_EN : language == 2 ? AgreePolicy.languageList_TW : AgreePolicy.languageList_CN;
        Assert.Equal(list, screen.Texts.Select(t => t!.Text));
        Assert.Equal((link, okLabel), (screen.Texts[1]!.Text, screen.Texts[3]!.Text));
        Assert.Equal(language, screen.language);
        Assert.True(Shown(screen.btnOk) && Shown(screen.btnCancel));
    }

    [Fact]
    public void AgreePolicyOkOnlyShowsJustTheLinksAndAnswersThroughTheCallback()
    {
        var answers = new List<bool>();
        var screen = AgreePolicy.Show(3, answers.Add, true)!;
        Assert.False(Shown(screen.btnOk) || Shown(screen.btnCancel));
        Assert.True(Shown(screen.btnUserDeal) && Shown(screen.btnPrivacy));

        // Reopens the same screen with the last argument false, which brings the answer buttons
        // back.
        screen.Open(3, answers.Add, false);
        screen.btnCancel!.OnClick.Invoke();
        _bed.Host.RunFrames(1);
        Assert.Equal([false], answers);
        Assert.False(screen.IsAlive);
    }

    [Theory]
    [InlineData(true, "http://127.0.0.1:9/pages/terms.html")]
    [InlineData(false, "http://127.0.0.1:9/pages/privacy.html")]
    public void ALinkOpensTheConfiguredPageAboveTheAgreementWhichComesBackUnchanged(bool terms, string url)
    {
        var screen = AgreePolicy.Show(3, null, false)!;
        // ToArray copies the texts now; a lazy query would compare the screen with itself at the
        // end.
        var texts = screen.Texts.Select(t => t!.Text).ToArray();

        (terms ? screen.btnUserDeal : screen.btnPrivacy)!.OnClick.Invoke();
        _bed.Host.RunFrames(1);

        // The last child is the newest one. Index 1 puts the panel after the agreement, which
        // keeps index 0 and stays alive beneath.
        var panel = Assert.IsType<WebPanel>(_bed.Top.Children[^1].GetComponent<WebPanel>());
        Assert.Equal(1, panel.SceneObject.SiblingIndex);
        Assert.Equal(url, panel.webView!.Url);
        Assert.Equal(url, panel.webView.AddressText!.Text);
        Assert.Equal(new Vector2(1280, 720), ((LayoutNode)panel.Transform).SizeDelta);

        panel.webView.OpenButton!.OnClick.Invoke();
        Assert.Equal([url], _bed.Host.OpenedUrls);

        panel.btnCancel!.OnClick.Invoke();
        _bed.Host.RunFrames(1);
        Assert.False(panel.IsAlive);
        Assert.True(screen.IsAlive);
        Assert.Same(screen.SceneObject, Assert.Single(_bed.Top.Children));
        Assert.Equal(texts, screen.Texts.Select(t => t!.Text));
    }

    [Fact]
    public void TheBackKeyClosesTheWebPanelOnce()
    {
        var panel = WebPanel.Show("http://127.0.0.1:9/pages/terms.html")!;
        int requests = 0;
        // The handler counts the requests, so a key press handled twice would show up as 2.
        panel.webView!.OnRequestClose += () => { requests++; return false; };
        _bed.Host.RunFrames(1);

        _bed.Host.TapKey(Key.Escape);
        _bed.Host.RunFrames(2);

        Assert.False(panel.IsAlive);
        Assert.Equal(1, requests);
    }

    [Fact]
    public void AgreePolicyWithTooFewTextsLogsAWarningInsteadOfFailing()
    {
        var screen = AgreePolicy.Show(3, null, false)!;
        // Leaves two text slots for a longer language list. Open has to fill the slots there are,
        // log the shortage and still hide the buttons.
        screen.Texts = screen.Texts.Take(2).ToArray();

        screen.Open(2, null, true);

        Assert.Contains(_bed.Warnings, w => w.StartsWith("[AgreePolicy] Open : \n", StringComparison.Ordinal));
        Assert.Equal("《用戶協議》", screen.Texts[1]!.Text);
        Assert.False(Shown(screen.btnOk));
    }

    [Fact]
    public void AgreePolicyTipsKeepTheTemplateTextsWithoutALanguageAndSwitchWithOne()
    {
        var answers = new List<bool>();
        // This overload takes no language, so the texts are those stored in the template, which
        // match the English list.
        var plain = AgreePolicyTips.Show(answers.Add, false)!;
        Assert.Equal(AgreePolicyTips.languageList_EN, plain.Texts.Select(t => t!.Text));
        plain.btnOk!.OnClick.Invoke();
        _bed.Host.RunFrames(1);
        Assert.Equal([true], answers);
        Assert.False(plain.IsAlive);

        var traditional = AgreePolicyTips.Show(2, null, true)!;
        Assert.Equal(AgreePolicyTips.languageList_TW, traditional.Texts.Select(t => t!.Text));
        Assert.False(Shown(traditional.btnOk) || Shown(traditional.btnCancel));
    }

    [Fact]
    public void ScriptsShowTheAgreementAndGetTheAnswerThroughTheBinding()
    {
        var lua = LuaBoot.Start();
        // The script environment is stopped in the finally block, so a failed check doesn't leave
        // it running.
        try
        {
            // The script callback turns the boolean into text, so the later check for "true" shows
            // that a real value crossed the binding.
            lua.SimpleDoString("answer = 'none'\nscreen = Host.FW.AgreePolicy.Show(2, function(ok) answer = tostring(ok) end, false)", "policy");
            var screen = Assert.Single(_bed.Top.Children).GetComponent<AgreePolicy>()!;
            Assert.Equal(AgreePolicy.languageList_TW, screen.Texts.Select(t => t!.Text));

            screen.btnOk!.OnClick.Invoke();
            Assert.Equal("true", lua.GetString("answer"));
        }
        finally
        {
            LuaBoot.Stop();
        }
    }

    [Fact]
    public void AMissingTopObjectOrTemplateIsReportedNotThrown()
    {
        _bed.Config["TopPath"] = "Nowhere";
        // Drops the loaded values so that the changed TopPath is read.
        FWConfigInfo.Reset();
        var dialog = ConfirmDialog.Show("x", 1, null, 1, 3)!;
        // Without a Top object the dialog is still created, just without a parent.
        Assert.Null(dialog.SceneObject.Parent);

        // The web panel's template lives in the agreement bundle. Nothing in this test has opened
        // that bundle yet, so deleting its file makes the template unavailable.
        File.Delete(Path.Combine(_bed.Bed.Dir, Lantern.Shell.Tests.resources.ResourceBed.Hashed("game/launcher/agreepolicy.pack", "a9e1")));
        Assert.Null(WebPanel.Show(""));
        Assert.Contains(_bed.Host.Capture.AtLeast(LogLevel.Error), e => e.Message == "[WebPanel] template not found: " + WebPanel.TemplatePath);
        Assert.DoesNotContain(_bed.Host.Capture.AtLeast(LogLevel.Error), e => e.Message.Contains("Exception"));
    }
}
