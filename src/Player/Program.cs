namespace Lantern.Player;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!PlayerOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Lantern.Player: {error}");
            Console.Error.WriteLine("Run with --help for the options.");
            return PlayerRunner.ExitBadOptions;
        }
        // As early as can be: the runtime compiles the recorded methods while this thread opens the window.
        var profile = options!.Help ? null : StartJitProfile.Begin(PlayerPaths.CacheFor(Path.GetFullPath(options.WritableDir ?? PlayerPaths.DefaultWritable())));
        int code = PlayerRunner.Run(options, Console.Out, Console.Error);
        profile?.End(Console.Error);
        return code;
    }
}
