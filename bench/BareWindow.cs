using Raylib_cs;

namespace TugOfWool.Bench;

/// <summary>
/// The `bare-window` mode, the start-up and memory peer of the game: a Raylib-cs window of the game's size opened
/// and presented once, "FIRST_FRAME" printed as the game does, then kept open (presenting) until it is closed.
/// </summary>
internal static class BareWindow
{
    public const string Mode = "bare-window";

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "Bare window");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("bare-window: could not open a window");
            return 1;
        }

        Raylib.SetTargetFPS(60);
        bool first = true;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.EndDrawing();
            if (first)
            {
                Console.WriteLine("FIRST_FRAME");
                Console.Out.Flush();
                first = false;
            }
        }

        Raylib.CloseWindow();
        return 0;
    }
}
