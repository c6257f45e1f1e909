using System.Runtime.InteropServices;

namespace Ringout.Desktop;

public static class Program
{
    /// <summary>Plays the game: the window, the game and its embedded server (see <see cref="GameLauncher"/>); or answers --version and --help.</summary>
    public static int Main(string[] args)
    {
        // The players' Windows build has no console of its own: its answers go to the console of
        // the terminal it was started from, when there is one.
        if (args.Length > 0 && OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
        return CommandLine.Answer(args, Console.Out, Console.Error) ?? GameLauncher.Run();
    }

    private const int AttachParentProcess = -1;

    [DllImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(int processId);
}
