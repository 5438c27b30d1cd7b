using System.Diagnostics;
using System.Globalization;

namespace Lantern.Bench.Game;

/// <summary>
/// The later start, whole processes: each player build named on the command line starts in a window with content an
/// earlier run installed, round after round, the builds taking turns; a start lasts from the launch to the demo's
/// "[demo] first screen ready", less the two splash images' fixed time. Each build first has one start that installs
/// the content (answering the update offer) and leaves its start profile; then the rounds. Every start must reach the
/// demo's first screen, or the run fails.
/// Usage: later-start [--rounds N] NAME=PLAYER.dll:WRITABLE-DIR ... (a display is needed: DISPLAY).
/// </summary>
public static class LaterStart
{
    /// <summary>The two splash images: 1 s each and 49 fade frames at 60 frames a second.</summary>
    public const double SplashSeconds = 2 * (1 + 49 / 60.0);

    private const string Ready = "[demo] first screen ready";

    public static int Run(string[] args, TextWriter output)
    {
        int rounds = 5;
        var builds = new List<(string Name, string Player, string Writable)>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i].Split('=', 2) is [var name, var rest] && rest.Split(':', 2) is [var player, var writable]) builds.Add((name, Path.GetFullPath(player), Path.GetFullPath(writable)));
            else
            {
                output.WriteLine("usage: later-start [--rounds N] NAME=PLAYER.dll:WRITABLE-DIR ...");
                return 2;
            }
        }
        if (builds.Count == 0 || rounds < 1)
        {
            output.WriteLine("usage: later-start [--rounds N] NAME=PLAYER.dll:WRITABLE-DIR ...");
            return 2;
        }
        foreach (var (name, player, writable) in builds)
        {
            if (Start(player, writable, answerOk: true) is null)
            {
                output.WriteLine($"{name}: the installing start did not reach the demo's first screen");
                return 1;
            }
        }
        var times = builds.ToDictionary(b => b.Name, _ => new List<double>());
        for (int round = 0; round < rounds; round++)
        {
            foreach (var (name, player, writable) in builds)
            {
                // Checked once per start: a start that never reached the game has no time to report.
                double seconds = Start(player, writable, answerOk: false) ?? throw new InvalidOperationException($"{name}: round {round} did not reach the demo's first screen");
                times[name].Add(seconds - SplashSeconds);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round} {name}: {seconds - SplashSeconds:F3} s"));
            }
        }
        double first = Median(times[builds[0].Name]);
        foreach (var (name, _, _) in builds)
        {
            var t = times[name];
            double median = Median(t);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: median {median:F3} s beyond the splash ({t.Min():F3}-{t.Max():F3}), {median / first:F2}x {builds[0].Name}"));
        }
        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    // Seconds from the launch to the demo's first screen; null when the player ended or took a minute without it.
    private static double? Start(string player, string writable, bool answerOk)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(player);
        info.ArgumentList.Add("--writable");
        info.ArgumentList.Add(writable);
        if (answerOk) info.ArgumentList.Add("--answer-ok");
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        var ready = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) ready.TrySetCanceled();
            else if (e.Data.Contains(Ready, StringComparison.Ordinal)) ready.TrySetResult(clock.Elapsed.TotalSeconds);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        double? seconds = null;
        try
        {
            if (ready.Task.Wait(TimeSpan.FromMinutes(1))) seconds = ready.Task.Result;
        }
        catch (AggregateException)
        {
        }
        // SIGTERM: the player quits as a closed window does and writes its start profile.
        if (!process.HasExited) Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]).WaitForExit();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30))) process.Kill(entireProcessTree: true);
        return seconds;
    }
}
