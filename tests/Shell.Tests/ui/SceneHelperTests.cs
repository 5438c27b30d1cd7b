/*
 * Exercises small scene components and static helpers, partly from C# and partly through Lua
 * scripts run by LuaEnv.Shared. Components are added to scene objects and then driven by stepping
 * the host, while the picture and QR helpers are called directly or from a script. Tests that
 * write files work below a temporary folder of their own. SaveImg keeps its settings in static
 * members, so Dispose has to clear them before another test runs. Failures are checked twice, by
 * the returned value and by the error in the captured log.
 */
using System.Numerics;
using FW;
using Lantern.Engine.Animation;
using Lantern.Engine.Core;
using Lantern.Engine.Effects;
using Lantern.Engine.Logging;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Layout;

namespace Lantern.Shell.Tests.ui;

/// <summary>Particle pulls, particle ends, event relays, screenshots, gallery saves and QR codes.</summary>
public sealed class SceneHelperTests : IDisposable
{
    private readonly UiBed _bed = new();
    /// <summary>
    /// The Guid gives each test instance its own folder, so tests that run at the same time cannot
    /// see each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-helpers-" + Guid.NewGuid().ToString("N"));

    public SceneHelperTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        SaveImg.Android = null;
        SaveImg.ExternalStoragePath = null;
        SaveImg.PicturesFolder = null;
        _bed.Dispose();
        // A file that is still held open makes the delete fail with an IOException; leaving a
        // temporary folder behind should not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Emission, speed and gravity are zero, so particles appear or move only through the test and
    /// the component under test. Looping keeps the system from ending in between.
    /// </summary>
    private static ParticleSystem StillSystem(SceneObject so)
    {
        var ps = so.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.EmissionRate = 0;
        ps.StartSpeed = 0;
        ps.GravityModifier = 0;
        ps.Looping = true;
        ps.MaxParticles = 16;
        return ps;
    }

    private static void Place(ParticleSystem ps, params Vector3[] positions)
    {
        // A lifetime of 100 s keeps particles from ageing out during a test, so one that is dead
        // afterwards was ended by the component.
        var buffer = positions.Select(p => new Particle { Position = p, StartLifetime = 100, RemainingLifetime = 100, StartSize = 1, StartColor = Color32.White }).ToArray();
        ps.Play();
        ps.SetParticles(buffer, buffer.Length);
    }

    [Fact]
    public void ParMoveMovesTheOlderHalfAQuarterAndTheRestATenthTowardsTheTarget()
    {
        var target = new SceneObject("Counter");
        target.Transform.Position = new Vector3(50, 50, 0);
        var so = new SceneObject("Coins");
        var ps = StillSystem(so);
        var move = so.AddComponent<ParMove>();
        // SetTarget makes the target the particles' simulation space, so their positions are
        // relative to it and the target itself is the origin. That is why X shrinks towards 0
        // below and not towards 50.
        move.SetTarget(target.Transform);
        Assert.Equal(ParticleSimulationSpace.Custom, ps.SimulationSpace);
        Assert.Same(target.Transform, ps.CustomSimulationSpace);
        Place(ps, Enumerable.Repeat(new Vector3(100, 0, 0), 5).ToArray());
        move.SetStatus(true);
        _bed.Host.Step();
        var xs = ps.LiveParticles.ToArray().Select(p => p.Position.X).ToArray();
        // Half of five, rounded down, is two: the first two go from 100 to 75 and the other three
        // to 90. A single particle has no older half, since 1 / 2 is 0, and so moves a tenth.
        Assert.Equal(new[] { 75f, 75f, 90f, 90f, 90f }, xs);

        // One live particle only takes the tenth.
        Place(ps, new Vector3(100, 0, 0));
        _bed.Host.Step();
        Assert.Equal(90f, ps.LiveParticles[0].Position.X, 4);

        move.SetStatus(false);
        _bed.Host.Step();
        Assert.Equal(90f, ps.LiveParticles[0].Position.X, 4);
    }

    /// <summary>
    /// The distance grows from 150 to 300 when the parent's Y falls to -148, a value that already
    /// belongs to the larger distance.
    /// </summary>
    [Theory]
    [InlineData(-100f, 150f)]
    [InlineData(-147.9f, 150f)]
    [InlineData(-148f, 300f)]
    [InlineData(-500f, 300f)]
    public void GunParMoveCapturesCloserParticlesWhenItsTargetSitsLow(float parentY, float capture)
    {
        Assert.Equal(capture, GunParMove.CaptureDistance(parentY));
        var parent = _bed.Add<LayoutNode>("Bar", new Vector2(0, 0), new Vector2(100, 100));
        // The height that decides the capture distance is read from the target's parent, so the
        // bar is moved and not the slot.
        parent.AnchoredPosition = new Vector2(0, parentY);
        var target = new SceneObject("Slot");
        target.SetParent(parent.SceneObject, keepWorldPosition: false);
        var so = new SceneObject("Gun");
        var ps = StillSystem(so);
        var gun = so.AddComponent<GunParMove>();
        gun.target = target.Transform;
        // Distances after the tenth of a step: 0.9 × 160 = 144 (inside both), 0.9 × 300 = 270 (inside 300 only), 0.9 × 400 = 360.
        Place(ps, new Vector3(160, 0, 0), new Vector3(300, 0, 0), new Vector3(400, 0, 0));
        _bed.Host.Step();
        // A second tenth would bring the distances to 129.6, 243 and 324, each still on the same
        // side of 150 and 300, so the extra step does not change who is captured.
        _bed.Host.Step();
        int alive = ps.LiveParticles.ToArray().Count(p => p.RemainingLifetime > 0);
        Assert.Equal(capture == 150 ? 2 : 1, alive);
    }

    [Fact]
    public void ParticleEndStopsLoopingAndHidesItsObjectWhenTheSystemStops()
    {
        var effect = new SceneObject("Burst");
        var ps = effect.AddComponent<ParticleSystem>();
        ps.Duration = 0.2f;
        ps.StartLifetime = 0.1f;
        ps.EmissionRate = 50;
        var end = effect.AddComponent<ParticleEnd>();
        var hidden = new SceneObject("Banner");
        end.go = hidden;
        bool ended = false;
        end.Ended += () => ended = true;
        _bed.Host.Step();
        // ParticleEnd has switched looping off by now; a looping system would not stop by itself
        // and Ended would not be raised. Emission lasts 0.2 s and particles live 0.1 s, well
        // inside the 120 frames allowed.
        Assert.False(ps.Looping);
        Assert.True(_bed.Host.RunUntil(() => ended, 120));
        Assert.False(hidden.ActiveSelf);
    }

    [Fact]
    public void AnAnimationEventReachesTheScriptsHandlerThroughAniEvent()
    {
        var hero = new SceneObject("Hero");
        var relay = hero.AddComponent<AniEvent>();
        var clip = new AnimationClip("attack") { Length = 1 };
        clip.AddEvent(new AnimationEvent { Time = 0.1f, FunctionName = "Event", StringParameter = "hit" });
        var anim = hero.AddComponent<Lantern.Engine.Animation.Animation>();
        // Automatic play is off so that the clip starts only after the script has set its handler.
        // The event at 0.1 s then calls the relay's Event method by name and passes "hit" on to
        // mEvent.
        anim.PlayAutomatically = false;
        anim.AddClip(clip, "attack");
        LuaEnv.Shared.Lua["relay"] = relay;
        LuaEnv.Shared.DoString("heard = {} relay.mEvent = function(v) heard[#heard + 1] = v end", "test");
        anim.Play("attack");
        _bed.Host.RunFrames(12);
        Assert.Equal(new object?[] { "hit" }, LuaEnv.Shared.DoString("return table.concat(heard, ',')", "test"));
        LuaEnv.Shared.DoString("relay:ClearInvoke()", "test");
        Assert.Null(relay.mEvent);
        // With the handler cleared, a late animation event must pass without an exception.
        relay.Event("ignored");
    }

    /// <summary>
    /// The first case works out as 1.5 + 0.5625 / 1.7778, about 1.8164. Portrait screens of 0.5625
    /// give 1, while 1080 by 1800, a ratio of 0.6, gives null, meaning no scale.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 720, 1920f / 1280 + (720f / 1280) / (1920f / 1080))]
    [InlineData(1080, 1920, 1280, 720, 1f)]
    [InlineData(1080, 1800, 1280, 720, null)]
    [InlineData(1125, 2000, 1280, 720, 1f)]  // 0.5625 rounds to 0.56
    public void BackgroundScaleFollowsTheScreenShape(int w, int h, int dw, int dh, float? expected)
    {
        var s = BgSetting.ScaleFor(w, h, dw, dh);
        if (expected == null) Assert.Null(s);
        else Assert.Equal(expected.Value, s!.Value, 4);
    }

    /// <summary>
    /// Reads one row of modules by sampling the pixel at the centre of each, away from the edges
    /// where scaling could blur or shift it. For a size of 256 and n = 25, module 0 is read at
    /// pixel 5 and module 24 at pixel 250. The red channel is enough for black and white.
    /// </summary>
    private static byte[] SampleModules(Texture2D tex, int n, int y)
    {
        var row = new byte[n];
        for (int x = 0; x < n; x++)
        {
            int px = (int)((x + 0.5) * QrCode.Size / n), py = (int)((y + 0.5) * QrCode.Size / n);
            row[x] = tex.GetPixel(px, py).R;
        }
        return row;
    }

    [Theory]
    [InlineData("https://example.org/invite?code=42")]
    [InlineData("{\"room\":7,\"name\":\"{0}\"}")]  // braces are text, not a format string
    [InlineData("{{}}")]
    public void AQrCodeCarriesItsTextModuleForModule(string text)
    {
        // The text travels as a Lua global and is not pasted into the script, so its quotes and
        // braces arrive unchanged.
        LuaEnv.Shared.Lua["qrText"] = text;
        var r = LuaEnv.Shared.DoString("local t = Host.FW.QrCode.CreateQr(qrText) return t.Width, t.Height, t", "test");
        Assert.Equal(new object?[] { 256L, 256L }, r.Take(2));
        var tex = (Texture2D)r[2]!;
        var matrix = QrCode.Matrix(text);
        int n = matrix.Count;
        for (int y = 0; y < n; y++)
        {
            var row = SampleModules(tex, n, y);
            for (int x = 0; x < n; x++) Assert.Equal(matrix[y][x] ? 0 : 255, row[x]);
        }
        // The matrix is the encoder's for exactly this text: one more character changes it.
        var other = QrCode.Matrix(text + "!");
        // The counts are compared first, so a matrix of another size already counts as different
        // and is not indexed past its end.
        Assert.False(other.Count == n && Enumerable.Range(0, n).All(y => Enumerable.Range(0, n).All(x => other[y][x] == matrix[y][x])));
    }

    [Fact]
    public void AQrTextTooLongForTheLargestVersionIsAClearScriptError()
    {
        // Lowercase letters are stored as bytes, and even the largest QR version holds fewer than
        // 3000 of them. pcall turns the exception into a false and a message that the test can
        // read.
        var r = LuaEnv.Shared.DoString("local ok, err = pcall(function() return Host.FW.QrCode.CreateQr(string.rep('x', 5000)) end) return ok, tostring(err)", "test");
        Assert.Equal(false, r[0]);
        Assert.Contains("QR text too long", (string)r[1]!);
    }

    private Camera GreenCamera()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.BackgroundColor = new Color(0, 1, 0, 1);
        return cam;
    }

    [Fact]
    public void TheCKeySwitchesRecordingAndTakesOnePicture()
    {
        var cam = GreenCamera();
        var shot = cam.SceneObject.AddComponent<Screenshot>();
        shot.width = 32;
        shot.height = 16;
        shot.folder = _dir;
        // This step lets the component find the camera on its own object before the key is
        // pressed.
        _bed.Host.Step();
        Assert.Same(cam, shot.cam);
        _bed.Host.TapKey(Key.C);
        _bed.Host.RunFrames(2);
        Assert.True(shot.capture);
        Assert.True(_bed.Host.Capture.Contains("REC!"));
        // Two frames have run with capture on, yet there is one file: the key press takes the
        // picture, not each frame. The second press below switches capture and the camera off and
        // adds no file.
        var file = Assert.Single(Directory.GetFiles(_dir, "*.png"));
        Assert.Matches(@"^\d{13}\.png$", Path.GetFileName(file));
        var picture = Bitmap.DecodePng(File.ReadAllBytes(file));
        Assert.Equal((32, 16), (picture.Width, picture.Height));
        _bed.Host.TapKey(Key.C);
        _bed.Host.RunFrames(2);
        Assert.False(shot.capture);
        Assert.False(cam.Enabled);
        Assert.True(_bed.Host.Capture.Contains("REC STOP!"));
        Assert.Single(Directory.GetFiles(_dir, "*.png"));
    }

    /// <summary>
    /// Three causes of failure: a folder below a plain file, a width of zero in a folder that does
    /// exist, and a folder that was not created beforehand.
    /// </summary>
    public static TheoryData<string, int, int> BadScreenshots => new()
    {
        { "unwritable", 32, 16 },
        { "zero", 0, 16 },
        { "missing", 32, 16 },
    };

    [Theory]
    [MemberData(nameof(BadScreenshots))]
    public void AScreenshotThatCannotBeWrittenIsLoggedAndReportedFalse(string kind, int w, int h)
    {
        var folder = Path.Combine(_dir, kind);
        if (kind == "zero") Directory.CreateDirectory(folder);
        // A file where the folder's parent should be: no one, not even an administrator, can write below it.
        if (kind == "unwritable") { File.WriteAllText(Path.Combine(_dir, "blocker"), "x"); folder = Path.Combine(_dir, "blocker", "shots"); }
        var shot = GreenCamera().SceneObject.AddComponent<Screenshot>();
        shot.width = w;
        shot.height = h;
        shot.folder = folder;
        _bed.Host.Step();
        Assert.False(shot.TakePicture());
        Assert.Null(shot.LastFile);
        Assert.Contains(_bed.Host.Capture.AtLeast(LogLevel.Error), e => e.Message.StartsWith("[Screenshot] ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Stands in for the Android services and records requests and Java calls in order, so a test
    /// can check what was asked and when. Permission counts as held only if Granted is set and the
    /// name is SaveImg.WritePermission.
    /// </summary>
    private sealed class FakeAndroid : IAndroidStorage
    {
        public bool Granted;
        public readonly List<string> Calls = new();
        public bool HasUserAuthorizedPermission(string permission) => Granted && permission == SaveImg.WritePermission;
        public void RequestUserPermission(string permission) => Calls.Add("request " + permission);
        public void CallJava(string className, string method, string argument) => Calls.Add(className + "." + method + "(" + argument + ")");
    }

    [Fact]
    public void OnAndroidASaveWithoutThePermissionAsksForItAndWritesNothing()
    {
        _bed.World.Platform = RuntimePlatform.Android;
        var android = new FakeAndroid();
        SaveImg.Android = android;
        SaveImg.ExternalStoragePath = Path.Combine(_dir, "sdcard");
        var r = LuaEnv.Shared.DoString("return Host.FW.SaveImg.SaveImage(Host.Lantern.Engine.Rendering.Texture2D(4, 4))", "test");
        Assert.Equal(false, r[0]);
        Assert.Equal("request " + SaveImg.WritePermission, android.Calls[0]);
        Assert.StartsWith(SaveImg.PermissionActivity + ".getPermissions(" + Path.Combine(_dir, "sdcard", "DCIM"), android.Calls[1]);
        // The folder may exist as long as it holds no file. The check for its existence comes
        // first because GetFiles throws on a folder that is not there.
        Assert.False(Directory.Exists(Path.Combine(_dir, "sdcard", "DCIM")) && Directory.GetFiles(Path.Combine(_dir, "sdcard", "DCIM")).Length > 0);

        android.Granted = true;
        // With the permission granted the same storage path works. The picture has the size of the
        // screen, since the camera is rendered for it.
        Assert.True(SaveImg.CaptureCamera(GreenCamera()));
        Assert.Equal(Path.Combine(_dir, "sdcard", "DCIM"), Path.GetDirectoryName(SaveImg.LastSavedPath));
        var picture = Bitmap.DecodePng(File.ReadAllBytes(SaveImg.LastSavedPath!));
        Assert.Equal((_bed.World.Screen.Width, _bed.World.Screen.Height), (picture.Width, picture.Height));
        Assert.True(_bed.Host.Capture.Contains("------------SaveImage------------"));
    }

    [Fact]
    public void OnAPhoneWithoutAStoragePermissionServiceASaveSaysSoAndClaimsToAskNobody()
    {
        _bed.World.Platform = RuntimePlatform.Android;
        // Without a service nobody can be asked, so the log has to name the permission and must
        // not claim that the player was asked.
        SaveImg.Android = null;
        SaveImg.ExternalStoragePath = Path.Combine(_dir, "sdcard");
        var r = LuaEnv.Shared.DoString("return Host.FW.SaveImg.SaveImage(Host.Lantern.Engine.Rendering.Texture2D(4, 4))", "test");
        Assert.Equal(false, r[0]);
        Assert.Null(SaveImg.LastSavedPath);
        Assert.Contains(_bed.Host.Capture.AtLeast(LogLevel.Error), e => e.Message == "[SaveImg] picture not saved: this device has no storage permission service to ask for " + SaveImg.WritePermission);
        Assert.False(_bed.Host.Capture.Contains("asked the player"));
    }

    [Fact]
    public void OnTheDesktopASaveGoesToThePicturesFolderCreatedWhenMissing()
    {
        // Neither Pictures nor Game exists yet, so the save has to create both levels.
        SaveImg.PicturesFolder = Path.Combine(_dir, "Pictures", "Game");
        Assert.True(SaveImg.SaveImage(new Texture2D(4, 4)));
        Assert.Equal(SaveImg.PicturesFolder, Path.GetDirectoryName(SaveImg.LastSavedPath));
        Assert.True(File.Exists(SaveImg.LastSavedPath));
    }

    [Theory]
    [InlineData("root")]
    [InlineData("unwritable")]
    public void ADesktopSaveThatCannotWriteReportsFalseWithALogLine(string kind)
    {
        // The root of the file system is refused as a pictures folder, and the other case puts the
        // folder below a plain file, where it cannot be created.
        if (kind == "root") SaveImg.PicturesFolder = Path.GetPathRoot(_dir);
        else
        {
            File.WriteAllText(Path.Combine(_dir, "blocker"), "x");
            SaveImg.PicturesFolder = Path.Combine(_dir, "blocker", "Pictures");
        }
        Assert.False(SaveImg.SaveImage(new Texture2D(4, 4)));
        Assert.Null(SaveImg.LastSavedPath);
        Assert.Contains(_bed.Host.Capture.AtLeast(LogLevel.Error), e => e.Message.StartsWith("[SaveImg] ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AScriptScreenCaptureSavesTheNextDrawnFrameAndHandsOverItsFile(bool writable)
    {
        if (writable) SaveImg.PicturesFolder = Path.Combine(_dir, "Shots");
        else
        {
            File.WriteAllText(Path.Combine(_dir, "blocker"), "x");
            SaveImg.PicturesFolder = Path.Combine(_dir, "blocker", "Shots");
        }
        // The variable tells three states apart: waiting until the callback runs, none when it
        // receives nil, and otherwise the path. A failed save therefore still has to call back.
        LuaEnv.Shared.DoString("shot = 'waiting' Host.FW.SaveImg.CaptureScreen(function(path) shot = path or 'none' end)", "test");
        // The call returns before any picture is taken; the capture needs a drawn frame, which the
        // two frames below supply.
        Assert.Equal("waiting", LuaEnv.Shared.DoString("return shot", "test")[0]);
        _bed.Host.RunFrames(2);
        var shot = (string)LuaEnv.Shared.DoString("return shot", "test")[0]!;
        if (!writable)
        {
            Assert.Equal("none", shot);
            Assert.Contains(_bed.Host.Capture.AtLeast(LogLevel.Error), e => e.Message.StartsWith("[SaveImg] picture not saved", StringComparison.Ordinal));
            return;
        }
        Assert.Equal(SaveImg.PicturesFolder, Path.GetDirectoryName(shot));
        var picture = Bitmap.DecodePng(File.ReadAllBytes(shot));
        var screen = _bed.World.Renderer.CaptureScreen();
        Assert.Equal((screen.Width, screen.Height), (picture.Width, picture.Height));
        // The headless renderer draws nothing: the picture is the screen as it reads it back.
        Assert.Equal(screen.GetPixel(screen.Width / 2, screen.Height / 2), picture.GetPixel(picture.Width / 2, picture.Height / 2));
    }
}
