namespace Ringout.Desktop;

public static class Program
{
    /// <summary>Plays the game: the window, the game and its embedded server (see <see cref="GameLauncher"/>).</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0)
        {
            Console.Error.WriteLine($"ringout takes no arguments (it was given \"{string.Join(' ', args)}\"); the README lists its settings.");
            return 2;
        }
        return GameLauncher.Run();
    }
}
