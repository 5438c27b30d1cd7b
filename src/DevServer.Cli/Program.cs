using System.Runtime.InteropServices;

namespace Lantern.DevServer.Cli;

/// <summary>Standalone run: "Lantern.DevServer.Cli [--settings file.json] [--content folder] [--port n]"; stops on Ctrl+C and SIGTERM.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = new DevServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            switch (args[i])
            {
                case "--settings": options = DevServerOptions.Load(Next()); break;
                case "--content": options.ContentRoot = Path.GetFullPath(Next()); break;
                case "--port": options.Port = int.Parse(Next()); break;
                default:
                    Console.Error.WriteLine("unknown argument: " + args[i]);
                    Console.Error.WriteLine("usage: Lantern.DevServer.Cli [--settings file.json] [--content folder] [--port n]");
                    return 2;
            }
        }

        await using var host = await DevServerHost.StartAsync(options);
        // Nothing to dispose: a second signal's handler can still run while this method returns (Ctrl+C twice, or
        // "dotnet run" forwarding the signal its process group got too), and a disposed token source threw there.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The web host claims these signals for itself and would only stop the server, leaving this wait running.
        // Registered before the "listening" line, so a signal sent as soon as it appears is never lost.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.TrySetResult();
        }
        Console.WriteLine("DevServer listening on " + host.BaseUrl);
        Console.WriteLine("content " + options.ContentRoot + " served at " + host.ContentUrl);
        await stop.Task;
        Console.WriteLine("DevServer stopped");
        return 0;
    }
}
