namespace Ringout.Desktop;

public static class Program
{
    /// <summary>Plays the game: the window, the game and its embedded server (see <see cref="GameLauncher"/>); or answers --version and --help.</summary>
    public static int Main(string[] args) =>
        CommandLine.Answer(args, Console.Out, Console.Error) ?? GameLauncher.Run();
}
