/*
 * Runs the patch screen from its first frame to one of its ends: the game starts
 * (OnFinishedCallback), the resource manager restarts, or a notice stays open. InitializeAsync
 * prepares a development server, a LauncherBed and an installed version 1.0.0. A test then
 * publishes content, creates a Patcher with NewPatcher, and uses Pump to step frames until a
 * dialog or an end appears. Answers are given by invoking the dialog's buttons. Faults come from
 * the server, from FaultyFiles or from the configuration, and have to be in place before the step
 * they should hit.
 */
using System.Diagnostics;
using FW;
using Lantern.DevServer;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;
using static Lantern.Shell.Tests.update.PublishedContent;

namespace Lantern.Shell.Tests.update;

/// <summary>The patch screen's whole flow against the development server, with the launcher bundles and the demo templates.</summary>
public sealed class PatcherTests : IAsyncLifetime
{
    private readonly RunContext _run = RunContext.EnterNew();
    /// <summary>
    /// The size belongs to the 2048-byte pack the tests publish: 2048 / 1024 = 2.00 KB. A test that
    /// publishes another size can't compare with this text.
    /// </summary>
    private const string NewPatch = "A new patch detected. File size: 2.00 KB. Download the new patch?";

    /// <summary>
    /// The shared language as it was before the test, which DisposeAsync puts back.
    /// </summary>
    private readonly int _language = ConfigManager.Language;
    private LauncherBed _bed = null!;
    private PublishedContent _content = null!;
    /// <summary>
    /// Gets a value each time the screen finishes, so an empty list means that the game was not
    /// started.
    /// </summary>
    private readonly List<int> _finished = new();

    public async Task InitializeAsync()
    {
        _content = await StartAsync();
        _bed = new LauncherBed(frameDuration: 0.1, withFont: true);
        // The address is known once the server runs, so the server is started before the bed is
        // configured.
        _bed.Config["RootUrl"] = _content.Server.BaseUrl;
        _bed.Host.World.ApplicationVersion = "1.0.0";
        // Installed content: version 1.0 extracted earlier, nothing inside but the lists.
        Directory.CreateDirectory(Path.Combine(_bed.Host.World.Paths.PackagedDataPath, Target));
        File.WriteAllText(Path.Combine(_bed.Host.World.Paths.PackagedDataPath, Target, "version.txt"), "1.0.0\n");
        File.WriteAllText(Path.Combine(_bed.Bed.Dir, "version.txt"), "1.0.0\n");
        // Marks the packaged content as already extracted, so the flow goes straight to the
        // version check. Extraction tests set it back to 0.
        _bed.Host.World.Preferences.SetInt("isExtract", 1);
        // 0 stands for a language not chosen yet, which leaves the choice to the screen.
        ConfigManager.Language = 0;
        // Read for its side effect: the instance is obtained now, after the configuration is in
        // place.
        _ = ConfigManager.Instance;
    }

    public async Task DisposeAsync()
    {
        ConfigManager.Language = _language;
        _bed.Dispose();
        // The server goes last, after the host that talks to it.
        await _content.DisposeAsync();
    }

    private List<bool> Restarts => _bed.Bed.Restarts;

    /// <summary>A welcome screen with the patch screen's texts and bar, under the canvas.</summary>
    private Patcher NewPatcher(int tipSeed = 1)
    {
        // The screen hangs under the canvas beside Top, so dialogs opened under Top are not its
        // children.
        var screen = new SceneObject("Welcome");
        screen.AddComponent<LayoutNode>();
        screen.SetParent(_bed.Top.Parent!, false);
        UIText Text(string name)
        {
            var o = new SceneObject(name);
            o.AddComponent<LayoutNode>();
            o.SetParent(screen, false);
            return o.AddComponent<UIText>();
        }
        var bar = new SceneObject("Bar");
        bar.AddComponent<LayoutNode>();
        bar.SetParent(screen, false);
        // The flow advances as frames are stepped, so the references below can be filled in after
        // the component is added.
        var patcher = screen.AddComponent<Patcher>();
        patcher.Progress = bar.AddComponent<Image>();
        patcher.Progress.Type = ImageType.Filled;
        patcher.PhaseText = Text("Phase");
        patcher.TipsText = Text("Tips");
        patcher.UpdateText = Text("Percent");
        // A fixed seed makes the sequence of tips repeatable.
        patcher.TipRandom = new Random(tipSeed);
        patcher.OnFinishedCallback += _finished.Add;
        return patcher;
    }

    /// <summary>Steps frames until the condition holds, giving real sockets a moment between frames.</summary>
    private void Pump(Func<bool> until, int maxFrames = 3000)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before each step, so one that already holds costs no frame.
        for (int i = 0; !until(); i++)
        {
            // Two limits apply: 3000 frames of 0.1 are 300 seconds on the stepped clock, and 60
            // seconds of real time catch a flow that is merely slow.
            Assert.True(i < maxFrames && watch.Elapsed < TimeSpan.FromSeconds(60), "the condition did not come true");
            Assert.True(_bed.Host.Step());
            // Waits at most 5 ms of real time and stops early when work is posted, so sockets can
            // answer without the stepped clock running far ahead.
            SpinWait.SpinUntil(() => _bed.Host.World.SyncContext.PendingCount > 0, 5);
        }
    }

    /// <summary>
    /// An answered dialog can stay alive until the frame ends. The destroy check keeps Pump from
    /// taking it for a new one.
    /// </summary>
    private static bool Open(ConfirmDialog? dialog) => dialog != null && dialog.IsAlive && !dialog.SceneObject.IsDestroyRequested;

    private static bool Shown(Button? button) => button != null && button.SceneObject.ActiveInHierarchy;

    [Fact]
    public void AMissingFontIsLookedUpOnceNotOnEveryTextChange()
    {
        var patcher = NewPatcher();
        // The font for this language is not among the bed's bundles, which hold just the English
        // one.
        patcher.language = 2;
        for (int i = 0; i < 5; i++) patcher.SetTextFont(patcher.TipsText);
        Assert.Null(patcher.curFont);
        // Five calls leave one warning, so the failed lookup has to be remembered.
        Assert.Single(_bed.Host.Capture.Entries, e => e.Message.Contains("adob.otf", StringComparison.OrdinalIgnoreCase) && e.Level >= Lantern.Engine.Logging.LogLevel.Warning);
    }

    [Theory]
    [InlineData(0, "Loading resources 8.00 bytes/10.00 bytes")]
    [InlineData(1, "Loading...")]
    public void WithNothingToUpdateTheScreenPreloadsAndFinishesInEnglishWhateverTheSharedLanguage(int shen, string phase)
    {
        _bed.Config["Build"] = "release";
        _content.Server.Options.LoginInfo.Shen = shen;
        // Publishes the installed version with no files, so there is nothing to offer and no
        // dialog appears.
        _content.Publish("1.0.0");
        var patcher = NewPatcher();

        Pump(() => _finished.Count > 0);

        Assert.Equal([0], _finished);
        Assert.Equal(3, patcher.language);
        Assert.Equal(phase, patcher.PhaseText!.Text);
        Assert.Equal("80%", patcher.UpdateText!.Text);
        // The preload's last report is 8 of 10, and finishing doesn't fill the bar up: it stays at
        // 0.8.
        Assert.Equal(0.8f, patcher.Progress!.FillAmount, 5);
        Assert.Contains(patcher.TipsText!.Text, LanguageInfo.tipText_EN);
        Assert.NotNull(patcher.curFont);
        Assert.Same(patcher.curFont, patcher.PhaseText.Font);
        Assert.Same(patcher.curFont, patcher.TipsText.Font);
        Assert.Equal("LOAD_END", SdkManager.Instance.LastReport?.Name);
        Assert.Contains(_bed.Host.Capture.Entries, e => e.Message.StartsWith("[Patcher] Start   ", StringComparison.Ordinal));
        Assert.Contains(_bed.Host.Capture.Entries, e => e.Message.StartsWith("[Patcher] Awake   ", StringComparison.Ordinal));
        Assert.Null(patcher.curDialog);
        Assert.Empty(Restarts);
        // The screen must take its handler off the manager when it ends, or later progress would
        // reach a finished screen.
        Assert.Null(_bed.Bed.Manager.OnUpdateProgress);
    }

    [Fact]
    public void TipsRotateEveryThreeSecondsUntilThePreloadFinishes()
    {
        _content.Publish("1.0.0", ("game/ui.pack", new byte[2048]));
        var patcher = NewPatcher(tipSeed: 42);
        // A second generator with the same seed predicts the tips. This holds only while the
        // screen draws Next(6) once per tip and uses TipRandom for nothing else.
        var draw = new Random(42);
        var expected = Enumerable.Range(0, 4).Select(_ => LanguageInfo.tipText_EN[draw.Next(6)]).ToArray();

        // The update dialog waits for an answer, so the screen stays while the tips turn.
        Pump(() => patcher.TipsText!.Text.Length > 0);
        // The first tip has just appeared, so this moment starts the three-second rhythm.
        double start = _bed.Host.World.Time.GameTime;
        var seen = new List<string>();
        for (int k = 0; k < 4; k++)
        {
            // Samples in the middle of each interval, at 1.5, 4.5, 7.5 and 10.5 seconds after the
            // start, so being a frame early or late doesn't change the result.
            Pump(() => _bed.Host.World.Time.GameTime >= start + 3 * k + 1.5);
            seen.Add(patcher.TipsText!.Text);
        }
        Assert.Equal(expected, seen);

        Pump(() => Open(patcher.curDialog));
        patcher.curDialog!.btnCancel!.OnClick.Invoke();
        Pump(() => _finished.Count > 0);
        string last = patcher.TipsText!.Text;
        // 100 frames are 10 seconds, time for three more changes if the rotation were still
        // running.
        _bed.Host.RunFrames(100);
        Assert.Equal(last, patcher.TipsText.Text);
    }

    [Fact]
    public void OkOnTheUpdateDialogDownloadsAndRestartsWithoutFinishing()
    {
        _content.Publish("1.0.0", ("game/ui.pack", new byte[2048]));
        var patcher = NewPatcher();

        Pump(() => Open(patcher.curDialog));
        var dialog = patcher.curDialog!;
        Assert.Equal((NewPatch, "UPDATE"), (dialog.text!.Text, dialog.title!.Text));
        Assert.True(Shown(dialog.btnOk) && Shown(dialog.btnCancel));
        // The English font reaches the title and both labels.
        Assert.NotNull(patcher.curFont);
        Assert.All(new[] { dialog.title, dialog.BtnTexts[0], dialog.BtnTexts[1] }, t => Assert.Same(patcher.curFont, t!.Font));
        Assert.Equal("Updating", patcher.PhaseText!.Text);

        dialog.btnOk!.OnClick.Invoke();
        Pump(() => Restarts.Count > 0);

        Assert.Equal([true], Restarts);
        Assert.Equal(PatcherPhase.Restart, patcher._phase);
        Assert.Equal("Restarting", patcher.PhaseText.Text);
        Assert.Equal("100%", patcher.UpdateText!.Text);
        // The file lies under a name built from its path and its bytes, so finding it also ties it
        // to the published content.
        Assert.True(File.Exists(Path.Combine(_bed.Bed.Dir, FullName("game/ui.pack", new byte[2048]))));
        // Extra frames give a wrong finish the time to show up after the restart was asked for.
        _bed.Host.RunFrames(20);
        Assert.Empty(_finished);
    }

    [Fact]
    public void CancelStartsTheGameWithTheContentItHas()
    {
        _content.Publish("1.0.0", ("game/ui.pack", new byte[2048]));
        var patcher = NewPatcher();
        Pump(() => Open(patcher.curDialog));

        patcher.curDialog!.btnCancel!.OnClick.Invoke();
        Pump(() => _finished.Count > 0);

        Assert.Equal([0], _finished);
        Assert.Empty(Restarts);
        // Cancel must leave both the files and the version list as they were, so that the next
        // start offers the update again.
        Assert.False(File.Exists(Path.Combine(_bed.Bed.Dir, FullName("game/ui.pack", new byte[2048]))));
        Assert.Equal("1.0.0\n", File.ReadAllText(Path.Combine(_bed.Bed.Dir, "version.txt")));
    }

    [Fact]
    public void AnApplicationTooOldShowsTheNewVersionNoticeWhoseOkOpensTheDownloadPage()
    {
        // The installed application is 1.0.0, so a base version of 2.0 rules out a content update,
        // although one is published.
        _content.Server.Options.LoginInfo.ApkBaseVersion = "2.0";
        _content.Server.Options.LoginInfo.ApkUrl = "https://downloads.example.invalid/game";
        _content.Publish("1.0.0", ("game/ui.pack", new byte[2048]));
        var patcher = NewPatcher();

        Pump(() => Open(patcher.curDialog));
        var dialog = patcher.curDialog!;
        Assert.Equal("A new version detected. Please download the latest version.", dialog.text!.Text);
        Assert.True(Shown(dialog.btnOk));
        Assert.False(Shown(dialog.btnCancel));

        dialog.btnOk!.OnClick.Invoke();
        _bed.Host.RunFrames(30);

        Assert.Equal(["https://downloads.example.invalid/game"], _bed.Host.OpenedUrls);
        // The default passed here is 1, so a result of 0 proves that the value was stored. The
        // application installed next will then extract its own content.
        Assert.Equal(0, _bed.Host.World.Preferences.GetInt("isExtract", 1));
        Assert.Empty(_finished);
        Assert.Empty(Restarts);
        Assert.True(patcher.IsAlive);
    }

    [Fact]
    public void ALoginFailureShowsTheNetworkNoticeUntilAnsweredAndOkRestarts()
    {
        // Replaces the development server's address before the screen exists, so the login fails.
        _bed.Config["RootUrl"] = "http://127.0.0.1:9/";
        var patcher = NewPatcher();

        Pump(() => Open(patcher.curDialog));
        var dialog = patcher.curDialog!;
        // The notice stays on screen: the flow does not go on to the game under it.
        _bed.Host.RunFrames(300);
        Assert.Empty(_finished);
        Assert.True(Open(dialog));
        Assert.Same(dialog, patcher.curDialog);
        Assert.Equal(("Please check the network and re-enter the game!", "TIP"), (dialog.text!.Text, dialog.title!.Text));
        Assert.False(Shown(dialog.btnCancel));

        dialog.btnOk!.OnClick.Invoke();
        _bed.Host.RunFrames(1);
        Assert.Equal([true], Restarts);
        Assert.Equal("Restarting", patcher.PhaseText!.Text);
    }

    [Fact]
    public void ADownloadThatKeepsFailingShowsTheFailureNoticeAndStops()
    {
        var bytes = new byte[2048];
        _content.Publish("1.0.0", ("game/ui.pack", bytes));
        // The fault is set on the file's own path, so login and version check still work. 100
        // failures outlast the downloader's attempts.
        _content.Server.Faults.Set(PathOf("1.0.0", FullName("game/ui.pack", bytes)), new FaultOptions { FailTimes = 100 });
        var patcher = NewPatcher();
        Pump(() => Open(patcher.curDialog));
        var update = patcher.curDialog!;

        update.btnOk!.OnClick.Invoke();
        // Waiting for an open dialog is not enough, because the update question could still match.
        // The text tells the notice from it.
        Pump(() => Open(patcher.curDialog) && patcher.curDialog!.text!.Text != NewPatch);

        var notice = patcher.curDialog!;
        Assert.Equal(("Update failed, Please check the network!", "TIP"), (notice.text!.Text, notice.title!.Text));
        Assert.False(Shown(notice.btnCancel));
        notice.btnOk!.OnClick.Invoke();
        _bed.Host.RunFrames(20);
        // Ok on this notice neither restarts nor starts the game, unlike the one for a failed
        // login.
        Assert.Empty(Restarts);
        Assert.Empty(_finished);
        Assert.Equal("1.0.0\n", File.ReadAllText(Path.Combine(_bed.Bed.Dir, "version.txt")));
    }

    // Nothing to download but a file changes with the new list (here one of 0 bytes): the check installs the list
    // itself, and the start goes on from the beginning, not with the lists loaded before it.
    [Fact]
    public void AListInstalledWithoutADownloadRestartsOnItInsteadOfStartingTheGameOnTheOldOne()
    {
        _content.Publish("1.0.0", ("game/empty.pack", Array.Empty<byte>()));
        var patcher = NewPatcher();

        // Waits for either end, so a wrong one fails in the checks below at once and not by
        // running out of time.
        Pump(() => Restarts.Count > 0 || _finished.Count > 0);

        Assert.Equal([true], Restarts);
        Assert.Empty(_finished);
        Assert.Contains("game/empty", File.ReadAllText(Path.Combine(_bed.Bed.Dir, "version.txt")));
        Assert.Equal("Restarting", patcher.PhaseText!.Text);
    }

    // A content key is configured and the server's version file carries no signature: it is refused, and the notice
    // says so (it showed the network notice, with the reason only in the log).
    [Fact]
    public void ARefusedVersionFileShowsTheRejectedNoticeWithoutStartingTheGameAndOkChecksAgain()
    {
        _content.Publish("1.0.0", ("game/ui.pack", new byte[2048]));
        // The name is unique, so test runs that share the parent folder don't overwrite each
        // other's key.
        string keyFile = Path.Combine(_bed.Bed.Dir, "..", "patcher-key-" + Guid.NewGuid().ToString("N") + ".pem");
        try
        {
            // The returned value goes into the configuration. The file isn't needed after that,
            // and the finally block removes it even if the call fails.
            _bed.Config["ContentPublicKey"] = Lantern.Content.Build.ContentSigner.WriteKeyPair(keyFile);
        }
        finally
        {
            File.Delete(keyFile);
        }
        // Counts again at each call. The second notice reads like the first, so the log is what
        // shows that a new check took place.
        int Refusals() => _bed.Host.Capture.Entries.Count(e => e.Message.Contains("the server version file is refused", StringComparison.Ordinal));
        var patcher = NewPatcher();
        Pump(() => Open(patcher.curDialog));

        var notice = patcher.curDialog!;
        Assert.Equal(("The update was rejected: its content could not be verified.", "TIP"), (notice.text!.Text, notice.title!.Text));
        Assert.Equal(1, Refusals());
        // The notice stays on the patch screen: the game does not start under it.
        _bed.Host.RunFrames(300);
        Assert.Empty(_finished);

        notice.btnOk!.OnClick.Invoke();
        Pump(() => Refusals() == 2);
        _bed.Host.RunFrames(300);
        Assert.Empty(_finished);
        Assert.True(Open(patcher.curDialog));
        Assert.Empty(Restarts);
        Assert.Equal("1.0.0\n", File.ReadAllText(Path.Combine(_bed.Bed.Dir, "version.txt")));
    }

    [Fact]
    public void AFirstStartExtractsThePackagedContentBeforeTheCheck()
    {
        string packaged = Path.Combine(_bed.Host.World.Paths.PackagedDataPath, Target);
        File.WriteAllBytes(Path.Combine(packaged, "readme.txt"), Bytes("hello"));
        // The list line carries the file's path, its MD5 and its length: "hello" is 5 bytes.
        File.WriteAllText(Path.Combine(packaged, "version.txt"), "1.0.0\n" + ResourceInfo.ToLine("readme.txt", Md5(Bytes("hello")), 5) + "\n");
        // A missing version file and the cleared flag below together make this a first start.
        File.Delete(Path.Combine(_bed.Bed.Dir, "version.txt"));
        _bed.Host.World.Preferences.SetInt("isExtract", 0);
        _content.Publish("1.0.0", ("readme.txt", Bytes("hello")));
        var patcher = NewPatcher();
        var phases = new List<string>();
        // The extractor comes into being in the first frame, so one step is needed before a
        // handler can be attached.
        _bed.Host.Step();
        patcher._extract!.OnUpdateExtract += (_, _) => phases.Add(patcher.PhaseText!.Text + " " + patcher.UpdateText!.Text);

        Pump(() => _finished.Count > 0);

        // Extraction progress counts files, not bytes: the single file is 5 bytes long, yet the
        // text reads 1 of 1.
        Assert.Equal(["Extracting 1.00 bytes/1.00 bytes 100%"], phases);
        Assert.Equal("hello", File.ReadAllText(Path.Combine(_bed.Bed.Dir, "readme.txt")));
        Assert.Equal(1, _bed.Host.World.Preferences.GetInt("isExtract"));
        // The published list matches the packaged one, so the check after the extraction finds
        // nothing to update.
        Assert.Empty(Restarts);
    }

    /// <summary>
    /// Release builds set 1 whatever was there. Other builds choose from the device when the value
    /// is 0 and keep a value that is already set, as the last row does with 2.
    /// </summary>
    [Theory]
    [InlineData("release", 0, "English", 1)]
    [InlineData("release", 2, "English", 1)]
    [InlineData("dev", 0, "Chinese (Traditional)", 2)]
    [InlineData("dev", 0, "Chinese (Simplified)", 1)]
    [InlineData("dev", 2, "English", 2)]
    public void TheSharedLanguageIsFixedByReleaseBuildsOrChosenOnceWhileTheScreenStaysEnglish(string build, int before, string system, int expected)
    {
        _bed.Config["Build"] = build;
        ConfigManager.Language = before;
        _bed.Host.World.Device.SystemLanguage = system;
        var patcher = NewPatcher();

        // Called directly without stepping a frame, so the rest of the flow can't affect the
        // result.
        patcher.GetLanguage();

        Assert.Equal((expected, 3), (ConfigManager.Language, patcher.language));
        Assert.NotNull(patcher.curFont);
    }

    /// <summary>
    /// Percentages round up: 1 of 3 is 33.3 and shows 34%, and 1536 of 1048576 is about 0.15 and
    /// shows 1%. An exact 7 of 100 must stay 7%, although 0.07 * 100 in double arithmetic comes out
    /// slightly above 7. Sizes divide by 1024, so 1536 reads 1.50 KB.
    /// </summary>
    [Theory]
    [InlineData(PatcherPhase.Extract, 1, 3, "Extracting 1.00 bytes/3.00 bytes", "34%")]
    [InlineData(PatcherPhase.Update, 7, 100, "Updating 7.00 bytes/100.00 bytes", "7%")]
    [InlineData(PatcherPhase.Update, 1536, 1048576, "Updating 1.50 KB/1.00 MB", "1%")]
    [InlineData(PatcherPhase.Preload, 8, 10, "Loading resources 8.00 bytes/10.00 bytes", "80%")]
    [InlineData(PatcherPhase.Restart, 5, 10, "Restarting", "0%")]
    public void ProgressShowsThePhaseTheSizesAndTheRoundedUpPercentage(PatcherPhase phase, int current, int total, string text, string percent)
    {
        var patcher = NewPatcher();
        patcher.GetLanguage();
        patcher.setPhase(phase);

        patcher.onUpdateProgress(current, total);

        Assert.Equal((text, percent), (patcher.PhaseText!.Text, patcher.UpdateText!.Text));
        // The bar takes the exact fraction, not the rounded percentage, and progress in the
        // restart phase leaves it empty.
        float fill = phase == PatcherPhase.Restart ? 0 : (float)current / total;
        Assert.Equal(fill, patcher.Progress!.FillAmount, 5);
    }

    [Fact]
    public void ADownloadOnAFullDiskSaysSoKeepsTheContentAndOkChecksAgain()
    {
        var bytes = new byte[2048];
        _content.Publish("1.0.0", ("game/ui.pack", bytes));
        var patcher = NewPatcher();
        // The updater exists after the first frame. The failing writer has to replace its Files
        // before the download starts.
        _bed.Host.RunFrames(1);
        // 100 bytes are far fewer than the 2048 of the pack, so the download breaks off partway.
        patcher._updater!.Files = FaultyFiles.FullAfter(100);
        Pump(() => Open(patcher.curDialog));

        patcher.curDialog!.btnOk!.OnClick.Invoke();
        Pump(() => Open(patcher.curDialog) && patcher.curDialog!.text!.Text != NewPatch);

        var notice = patcher.curDialog!;
        Assert.Equal(("The device is out of space. Please free some space and try again!", "TIP"), (notice.text!.Text, notice.title!.Text));
        Assert.False(Shown(notice.btnCancel));
        // The old list has to survive a failed download, since the next check compares against it.
        Assert.Equal("1.0.0\n", File.ReadAllText(Path.Combine(_bed.Bed.Dir, "version.txt")));

        // OK checks again, which offers the update again; with space freed it completes and restarts.
        patcher._updater.Files = ContentFiles.Disk;
        notice.btnOk!.OnClick.Invoke();
        Pump(() => Open(patcher.curDialog) && patcher.curDialog!.text!.Text == NewPatch);
        patcher.curDialog!.btnOk!.OnClick.Invoke();
        Pump(() => Restarts.Count > 0);
        Assert.Equal([true], Restarts);
        Assert.Empty(_finished);
    }

    [Theory]
    [InlineData(true, "The device is out of space. Please free some space and try again!")]
    [InlineData(false, "Extraction failed. Please try again!")]
    public void AnExtractionThatCannotWriteShowsWhyAndOkTriesAgain(bool diskFull, string text)
    {
        var packaged = Path.Combine(_bed.Host.World.Paths.PackagedDataPath, Target);
        var lines = new List<string> { "1.0.0" };
        // 30 files of 500 bytes make 15000 in all. The budget of 3000 used below is worth six of
        // them, so extraction fails after it has begun.
        for (int i = 0; i < 30; i++)
        {
            var data = Enumerable.Repeat((byte)i, 500).ToArray();
            var name = FullName($"game/f{i}.pack", data);
            Directory.CreateDirectory(Path.Combine(packaged, "game"));
            File.WriteAllBytes(Path.Combine(packaged, name), data);
            // Entry 0 of the result is the version itself, and entry 1 is the line for the file.
            lines.Add(Lantern.Shell.Tests.update.PublishedContent.VersionLines("1.0.0", ($"game/f{i}.pack", data))[1]);
        }
        File.WriteAllText(Path.Combine(packaged, "version.txt"), string.Join("\n", lines) + "\n");
        File.Delete(Path.Combine(_bed.Bed.Dir, "version.txt"));
        _bed.Host.World.Preferences.SetInt("isExtract", 0);
        _content.Publish("1.0.0");
        var patcher = NewPatcher();
        _bed.Host.RunFrames(1);
        // Both cases stop at the same byte count and differ in the exception alone, so the
        // notice's text must come from the kind of error.
        patcher._extract!.Files = diskFull ? FaultyFiles.FullAfter(3000) : FaultyFiles.ReadOnlyAfter(3000);

        Pump(() => Open(patcher.curDialog));

        var notice = patcher.curDialog!;
        Assert.Equal((text, "TIP"), (notice.text!.Text, notice.title!.Text));
        Assert.False(Shown(notice.btnCancel));
        _bed.Host.RunFrames(100);
        Assert.Empty(_finished);
        // With no version file in place, a half-finished extraction can't pass for installed
        // content.
        Assert.False(File.Exists(Path.Combine(_bed.Bed.Dir, "version.txt")));

        // Writes work again from here, so Ok runs the extraction through to the end.
        patcher._extract.Files = ContentFiles.Disk;
        notice.btnOk!.OnClick.Invoke();
        Pump(() => _finished.Count > 0);
        Assert.Equal(1, _bed.Host.World.Preferences.GetInt("isExtract"));
        // Skips the version line and parses the others to find each extracted file under its
        // stored name.
        Assert.All(lines.Skip(1), l => Assert.True(File.Exists(Path.Combine(_bed.Bed.Dir, new ResourceInfo(l).FullName))));
    }
}
