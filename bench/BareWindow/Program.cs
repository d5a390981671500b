using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// The yardsticks for the game's window: a window like the game's at 60 frames a second, drawing a
// line of text (the bare window) or a picture as one textured quad (the game's own picture at its
// least cost).
// Usage: BareWindow [WIDTH HEIGHT] [--frames N | --seconds S] [--quad PNG]   (default: 10 frames)
int width = 540, height = 960, frames = 10;
double seconds = 0;
string? quad = null;
var positional = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--quad": quad = args[++i]; break;
        default: positional.Add(args[i]); break;
    }
}
if (positional.Count > 0) width = int.Parse(positional[0], CultureInfo.InvariantCulture);
if (positional.Count > 1) height = int.Parse(positional[1], CultureInfo.InvariantCulture);

RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
RL.InitWindow(width, height, "Bare window");
RL.SetTargetFPS(60);
Texture2D? picture = quad is null ? null : RL.LoadTexture(quad);
var clock = System.Diagnostics.Stopwatch.StartNew();
for (int frame = 0; !RL.WindowShouldClose(); frame++)
{
    if (seconds > 0 ? clock.Elapsed.TotalSeconds >= seconds : frame >= frames) break;
    RL.BeginDrawing();
    RL.ClearBackground(Color.DarkBlue);
    if (picture is { } t)
    {
        var source = new Rectangle(0, 0, t.Width, t.Height);
        RL.DrawTexturePro(t, source, new Rectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight()), System.Numerics.Vector2.Zero, 0, Color.White);
    }
    else
    {
        RL.DrawText($"frame {frame}", 20, 20, 40, Color.White);
    }
    RL.EndDrawing();
}
if (picture is { } loaded) RL.UnloadTexture(loaded);
RL.CloseWindow();
