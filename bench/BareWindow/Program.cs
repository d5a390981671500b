using Raylib_cs;
using RL = Raylib_cs.Raylib;

// The yardstick for the game's start: a window like the game's, ten frames, exit.
int width = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 540;
int height = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 960;
RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
RL.InitWindow(width, height, "Bare window");
RL.SetTargetFPS(60);
for (int frame = 0; frame < 10 && !RL.WindowShouldClose(); frame++)
{
    RL.BeginDrawing();
    RL.ClearBackground(Color.DarkBlue);
    RL.DrawText($"frame {frame}", 20, 20, 40, Color.White);
    RL.EndDrawing();
}
RL.CloseWindow();
