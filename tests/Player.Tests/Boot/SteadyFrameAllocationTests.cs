using Lantern.Engine.Rendering;
using Lantern.Engine.UI.Graphics;

namespace Lantern.Player.Tests.Boot;

/// <summary>
/// The settled game screen of the demo, headless: once warm, a frame allocates nothing on the main thread.
/// The stepped clock makes every frame the same, so the count is exact.
/// </summary>
// The chosen language is process-wide; the window language tests switch it, so they must not run alongside.
[Collection(Lantern.Player.Tests.Window.WindowCollection.Name)]
public sealed class SteadyFrameAllocationTests : IDisposable
{
    private const int Frames = 600;
    private readonly DemoBed _demo = new("steady");

    public void Dispose() => _demo.Dispose();

    [Fact]
    public void AWarmFrameOfTheDemoGameScreenAllocatesNothing()
    {
        _demo.Extract();
        using var game = _demo.Host("Main");
        Assert.True(BootKit.Pump(game, () => game.Capture.Contains("[lanterns] ready")), BootKit.Dump(game));
        // The draw log is a test aid, not part of a frame: the player's headless runs keep it off too.
        ((NullRenderer)game.World.Renderer).RecordDraws = false;
        game.RunFrames(600);

        var texts = game.World.FindComponents<UIText>(true).ToArray();
        var before = new string[texts.Length];
        var allocated = new long[Frames];
        var textChanged = new bool[Frames];
        for (int f = 0; f < Frames; f++)
        {
            for (int i = 0; i < texts.Length; i++) before[i] = texts[i].Text;
            long start = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            allocated[f] = GC.GetAllocatedBytesForCurrentThread() - start;
            for (int i = 0; i < texts.Length; i++) textChanged[f] |= !ReferenceEquals(before[i], texts[i].Text);
        }

        // The screen's clock writes a new text once a second from its script timer: the new string (a few letters)
        // is the only allocation that frame may make; the script's property write itself allocates nothing.
        var quiet = Enumerable.Range(0, Frames).Where(f => !textChanged[f]).ToArray();
        Assert.True(quiet.Length >= Frames * 9 / 10, $"only {quiet.Length} of {Frames} frames left every text unchanged");
        var allocating = quiet.Where(f => allocated[f] != 0).Select(f => $"frame {f}: {allocated[f]} B").ToArray();
        Assert.True(allocating.Length == 0, "warm frames that allocated: " + string.Join(", ", allocating.Take(20)));
        foreach (int f in Enumerable.Range(0, Frames).Where(f => textChanged[f]))
            Assert.True(allocated[f] <= 64, $"frame {f} changed a text and allocated {allocated[f]} B");
        Assert.Empty(game.Capture.AtLeast(Lantern.Engine.Logging.LogLevel.Exception));
    }

    // A frame with an event (a text changed, a sound started, a log line written) may allocate for it: the new text,
    // the voice, the line. Every other warm frame of play, lanterns falling and the basket following the player, must
    // allocate nothing, whichever way the player steers.
    [Theory]
    [InlineData("mouse")]
    [InlineData("touch")]
    public void AWarmFrameOfTheLanternGameAllocatesNothing(string input)
    {
        _demo.Extract();
        using var game = _demo.Host("Main");
        Assert.True(BootKit.Pump(game, () => game.Capture.Contains("[lanterns] ready")), BootKit.Dump(game));
        ((NullRenderer)game.World.Renderer).RecordDraws = false;
        var ui = game.World.FindObjectByName("UI")!;
        var screen = ui.Find("Game")!;
        BootKit.Tap(game, ui.Find("PlayButton")!);
        BootKit.Tap(game, screen.Find("Title/Start")!);
        var field = screen.Find("Field")!;
        var hud = screen.Find("Hud")!;
        var result = screen.Find("Result")!;
        var audio = (Lantern.Engine.Audio.SilentAudioDevice)Lantern.Engine.Audio.AudioSystem.For(game.World).Device;

        // Level 1 warms the game up (its pool of lanterns, the first catch, sounds and sparks); level 2 is measured.
        var frames = new List<(long Bytes, bool Event, bool Steered)>();
        var texts = game.World.FindComponents<UIText>(includeInactive: true).ToArray();
        var before = new string[texts.Length];
        bool measuring = false;
        for (int f = 0; f < 60 * 60 && !result.ActiveSelf; f++)
        {
            // The player's input is fed before the frame is counted (feeding it is the test's own work).
            bool steered = false;
            if (BootKit.Lowest(field) is { } lantern)
            {
                var spot = new System.Numerics.Vector2(BootKit.ScreenCentre(lantern, game).X, game.World.Screen.Height / 2f);
                var held = game.World.Input.TouchCount > 0 ? game.World.Input.Touches[0].Position : (System.Numerics.Vector2?)null;
                steered = input == "mouse" ? spot != game.World.Input.PointerPosition : held != spot;
                if (steered && input == "mouse") game.MovePointer(spot);
                else if (steered) game.TouchDown(1, spot);
            }
            measuring |= game.Capture.Contains("[lanterns] level 2 begins");
            for (int i = 0; i < texts.Length; i++) before[i] = texts[i].Text;
            int lines = game.Capture.Entries.Count, voices = audio.VoicesStarted;
            long start = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            bool happened = game.Capture.Entries.Count != lines || audio.VoicesStarted != voices;
            for (int i = 0; i < texts.Length; i++) happened |= !ReferenceEquals(before[i], texts[i].Text);
            if (measuring && hud.ActiveSelf) frames.Add((bytes, happened, steered));
        }
        Assert.True(result.ActiveSelf, BootKit.Dump(game));
        Assert.Equal("All lanterns home!", result.Find("Caption")!.GetComponent<UIText>()!.Text);

        var quiet = Enumerable.Range(0, frames.Count).Where(f => !frames[f].Event).ToArray();
        Assert.True(quiet.Length > 500, $"only {quiet.Length} of {frames.Count} frames of level 2 were without an event");
        // The player really steered during the measured frames.
        Assert.True(quiet.Count(f => frames[f].Steered) >= 10, "the basket was hardly steered: " + quiet.Count(f => frames[f].Steered));
        var allocating = quiet.Where(f => frames[f].Bytes != 0)
            .Select(f => $"frame {f}: {frames[f].Bytes} B{(frames[f].Steered ? " (steered)" : "")}").ToArray();
        Assert.True(allocating.Length == 0, $"{allocating.Length} of {quiet.Length} warm frames allocated: " + string.Join(", ", allocating.Take(30)));
        Assert.Empty(game.Capture.AtLeast(Lantern.Engine.Logging.LogLevel.Exception));
    }
}
