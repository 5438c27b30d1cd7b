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

    // A .NET string's size on a 64-bit runtime: header, method table, length, the characters and a terminator.
    private static long StringBytes(string s) => (22 + 2L * s.Length + 7) & ~7L;

    // Every warm frame of play, lanterns falling and the basket following the player, allocates nothing, whichever way
    // the player steers; a frame with a catch or a miss (a sound, the score and level texts changed) allocates its new
    // texts' strings and nothing else. Frames that write a log line (a level's start and end) may allocate for it, and
    // so may frames with first-time work: code run for the first time, a letter drawn for the first time at its size
    // (its bitmap), a text longer than it has ever been (its layout's buffers grow).
    [Theory]
    [InlineData("mouse")]
    [InlineData("touch")]
    public void AWarmFrameOfTheLanternGameAllocatesNothingButItsNewTexts(string input)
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
        var frames = new List<(long Bytes, long NewStrings, bool Event, bool FirstTime, bool Logged, bool Steered)>();
        var texts = game.World.FindComponents<UIText>(includeInactive: true).ToArray();
        var atlases = texts.Select(t => t.Font?.Atlas).OfType<Lantern.Engine.Text.FontAtlas>().Distinct().ToArray();
        var before = new string[texts.Length];
        var longest = texts.Select(t => t.Text.Length).ToArray();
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
            int lines = game.Capture.Entries.Count, voices = audio.VoicesStarted, glyphs = atlases.Sum(a => a.GlyphCount);
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            long start = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            bool firstTime = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) != compiled || atlases.Sum(a => a.GlyphCount) != glyphs;
            bool logged = game.Capture.Entries.Count != lines, happened = logged || audio.VoicesStarted != voices;
            long newStrings = 0;
            for (int i = 0; i < texts.Length; i++)
            {
                if (ReferenceEquals(before[i], texts[i].Text)) continue;
                happened = true;
                newStrings += StringBytes(texts[i].Text);
                // A text longer than it has ever been grows its layout's buffers (kept for the texts after it).
                if (texts[i].Text.Length > longest[i]) firstTime = true;
                longest[i] = Math.Max(longest[i], texts[i].Text.Length);
            }
            if (measuring && hud.ActiveSelf) frames.Add((bytes, newStrings, happened, firstTime, logged, steered));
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

        // Catches and misses: a sound and new texts, nothing else.
        var events = Enumerable.Range(0, frames.Count).Where(f => frames[f].Event && !frames[f].Logged && !frames[f].FirstTime).ToArray();
        Assert.True(events.Count(f => frames[f].NewStrings > 0) >= 6, $"only {events.Length} catches or misses were measured warm");
        var beyond = events.Where(f => frames[f].Bytes != frames[f].NewStrings)
            .Select(f => $"frame {f}: {frames[f].Bytes} B, its new texts {frames[f].NewStrings} B").ToArray();
        Assert.True(beyond.Length == 0, $"{beyond.Length} of {events.Length} catch or miss frames allocated more than their new texts: " + string.Join(", ", beyond.Take(20)));
        // First-time work is rare once level 1 has been played: a new digit or a longer score now and then.
        int firstTimeFrames = frames.Count(f => f.FirstTime && !f.Logged);
        Assert.True(firstTimeFrames <= 6 && firstTimeFrames < events.Length, $"{firstTimeFrames} frames with first-time work, {events.Length} warm catches or misses");
        Assert.Empty(game.Capture.AtLeast(Lantern.Engine.Logging.LogLevel.Exception));
    }
}
