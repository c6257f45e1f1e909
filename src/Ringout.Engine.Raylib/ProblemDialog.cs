using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Ringout.Engine.Raylib;

/// <summary>
/// A small window that tells the player why the program cannot go on, with one button to close
/// it: for problems found before the main window opens. Without a display the text goes to the
/// error output only (the caller writes it there as well).
/// </summary>
public static class ProblemDialog
{
    private const int Width = 640, Height = 240, Margin = 24, FontSize = 20, ButtonWidth = 120, ButtonHeight = 40;

    /// <summary>Shows <paramref name="message"/> under <paramref name="title"/> until the player closes it (the button, Enter, Escape or the window's close).</summary>
    public static void Show(string title, string message, Func<string, string?> environment)
    {
        if (RaylibHost.DisplayProblem(environment) != null) return;
        RL.SetTraceLogLevel(TraceLogLevel.None);
        RL.InitWindow(Width, Height, title);
        if (!RL.IsWindowReady()) return;
        try
        {
            RL.SetTargetFPS(30);
            var lines = Wrap(message, Width - 2 * Margin);
            var button = new Rectangle(Width - Margin - ButtonWidth, Height - Margin - ButtonHeight, ButtonWidth, ButtonHeight);
            while (!RL.WindowShouldClose())
            {
                bool over = RL.CheckCollisionPointRec(RL.GetMousePosition(), button);
                if (ConfirmKeyPressed() || (over && RL.IsMouseButtonReleased(MouseButton.Left)))
                    break;
                RL.BeginDrawing();
                RL.ClearBackground(new RColor(30, 34, 44, 255));
                int y = Margin;
                foreach (var line in lines)
                {
                    RL.DrawText(line, Margin, y, FontSize, RColor.RayWhite);
                    y += FontSize + 6;
                }
                RL.DrawRectangleRec(button, over ? new RColor(90, 140, 220, 255) : new RColor(60, 110, 190, 255));
                int textWidth = RL.MeasureText("OK", FontSize);
                RL.DrawText("OK", (int)(button.X + (ButtonWidth - textWidth) / 2), (int)(button.Y + (ButtonHeight - FontSize) / 2), FontSize, RColor.RayWhite);
                RL.EndDrawing();
            }
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    /// <summary>Enter or Escape since the last frame, however short the press (the key queue keeps taps a frame would miss).</summary>
    private static bool ConfirmKeyPressed()
    {
        for (int key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed())
            if (key is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter or (int)KeyboardKey.Escape) return true;
        return false;
    }

    /// <summary>The message broken into lines no wider than <paramref name="width"/> pixels in the window's own font.</summary>
    private static List<string> Wrap(string message, int width)
    {
        var lines = new List<string>();
        foreach (var paragraph in message.Split('\n'))
        {
            string line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string longer = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && RL.MeasureText(longer, FontSize) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = longer;
            }
            lines.Add(line);
        }
        return lines;
    }
}
