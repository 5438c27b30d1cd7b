namespace Lantern.Content.Cli;

/// <summary>The content build tool; see <see cref="ContentCommand"/> for the commands.</summary>
public static class Program
{
    public static int Main(string[] args) => ContentCommand.Run(args, Console.Out, Console.Error);
}
