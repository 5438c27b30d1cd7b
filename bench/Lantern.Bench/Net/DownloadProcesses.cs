using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using FW;

namespace Lantern.Bench.Net;

/// <summary>
/// Whole-process pairs of the updater's pass against curl fetching the same files from the same server, for an
/// outside timer that runs each as a process:
/// <c>serve-downloads COUNT SIZE DIR</c> publishes COUNT random files of SIZE bytes under DIR and serves them on
/// 127.0.0.1 until stopped (Ctrl+C, SIGTERM), writing DIR/pass-args.txt (the arguments of <c>update-pass</c>) and
/// DIR/curl.cfg (a curl configuration fetching the same files into DIR/curl-out);
/// <c>update-pass SERVER CONTENT WRITABLE COUNT [N] [--installed]</c> empties WRITABLE, runs the updater's check and
/// pass into it with N files in flight (default 1) and checks that every file of the saved version file arrived with
/// its size; with --installed it keeps what an earlier run installed there, and the check finds nothing to download
/// (the process's own cost: runtime start, check, digests of the installed files).
/// </summary>
public static class DownloadProcesses
{
    public static int Serve(string[] args, TextWriter output)
    {
        int count = int.Parse(args[0], CultureInfo.InvariantCulture);
        int size = int.Parse(args[1], CultureInfo.InvariantCulture);
        string dir = Path.GetFullPath(args[2]);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        using var content = new PublishedDownloads(count, size, dir: dir);
        var curlOut = Path.Combine(dir, "curl-out");
        var config = new StringBuilder("silent\nshow-error\nfail\ncreate-dirs\n");
        foreach (var entry in content.Entries())
            config.Append("url = \"").Append(content.ContentUrl).Append(entry.FullName).Append("\"\noutput = \"")
                .Append(Path.Combine(curlOut, entry.FullName)).Append("\"\n");
        File.WriteAllText(Path.Combine(dir, "curl.cfg"), config.ToString());
        File.WriteAllText(Path.Combine(dir, "pass-args.txt"),
            $"{content.ServerUrl} {content.ContentServerUrl} {Path.Combine(dir, "pass-out")} {count}\n");
        using var stop = new ManualResetEventSlim(false);
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Set();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        output.WriteLine($"serving {count} x {size} bytes at {content.ContentUrl}; arguments in {Path.Combine(dir, "pass-args.txt")}");
        while (!stop.Wait(TimeSpan.FromSeconds(1))) { }
        return 0;
    }

    public static int Pass(string[] args, TextWriter output)
    {
        string writable = Path.GetFullPath(args[2]);
        int count = int.Parse(args[3], CultureInfo.InvariantCulture);
        bool installed = args.Contains("--installed");
        args = args.Where(a => a != "--installed").ToArray();
        int concurrency = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 1;
        if (!installed && Directory.Exists(writable)) Directory.Delete(writable, recursive: true);
        Directory.CreateDirectory(writable);
        FWConfigInfo.AssetLoader = _ => new FWConfig { FWConfigData = [new FWData { key = "LoadSDK", value = "1" }] };
        PublishedDownloads.RunPass(args[0], args[1], writable, writable + "-cache", installed ? 0 : count, concurrency, null, out _);
        var saved = File.ReadAllLines(Path.Combine(writable, ResourceBase.VersionFileName)).Skip(1).Where(l => l.Length > 0)
            .Select(l => new ResourceInfo(l)).ToList();
        Check.Equal(count, saved.Count, "files in the saved version file");
        long bytes = Check.FilesArrived(writable, saved.Select(e => (e.FullName, e.Size)));
        output.WriteLine($"{saved.Count} files, {bytes} bytes");
        return 0;
    }
}
