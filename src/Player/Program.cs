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
        return PlayerRunner.Run(options!, Console.Out, Console.Error);
    }
}
