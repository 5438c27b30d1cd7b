namespace Lantern.Player;

public static class Program
{
    public static int Main(string[] args) => 0;
}
