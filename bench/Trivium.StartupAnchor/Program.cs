using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trivium.StartupAnchor;

/// <summary>
/// Opens a window with the game's window flags at the given size, draws frames at 60 a second and
/// prints <see cref="FirstFrameLine"/> right after the first one is presented, as the game does when
/// TRIVIUM_FIRST_FRAME_MARK is set. Runs until the window is closed, the process is stopped or
/// --frames N frames are drawn.
/// Usage: Trivium.StartupAnchor [--size WxH] [--frames N]
/// </summary>
public static class AnchorProgram
{
    public const string FirstFrameLine = "first frame shown";

    public static int Main(string[] args)
    {
        int width = 461, height = 819, frames = 0;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--size")
            {
                var parts = args[++i].Split('x');
                width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                height = int.Parse(parts[1], CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--frames") frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow
                          | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        RL.InitWindow(width, height, "Anchor");
        if (!RL.IsWindowReady()) return 1;
        RL.SetTargetFPS(60);
        for (long frame = 0; !RL.WindowShouldClose() && (frames == 0 || frame < frames); frame++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Color(43, 23, 96, 255));
            RL.DrawRectangleRounded(new Rectangle(20, 20, width - 40, 120), 0.2f, 8, new Color(255, 255, 255, 40));
            RL.DrawText("Anchor", 40, 60, 40, Color.White);
            RL.EndDrawing();
            if (frame == 0)
            {
                Console.Out.WriteLine(FirstFrameLine);
                Console.Out.Flush();
            }
        }
        RL.CloseWindow();
        return 0;
    }
}
