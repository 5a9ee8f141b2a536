using System.Diagnostics;
using Raylib_cs;

// A window that draws one full-screen texture at 60 fps and nothing else: what any window of this size costs
// on this screen. Prints its first frame's time from the process start, measured as the app measures its own.
int width = args.Length > 0 ? int.Parse(args[0]) : 1366, height = args.Length > 1 ? int.Parse(args[1]) : 768;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "minimal window");
Raylib.SetTargetFPS(60);
var image = Raylib.GenImageGradientLinear(width, height, 45, new Color(255, 246, 224, 255), new Color(120, 200, 255, 255));
var texture = Raylib.LoadTextureFromImage(image);
Raylib.UnloadImage(image);
bool first = true;
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, width, height),
        new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), default, 0, Color.White);
    Raylib.EndDrawing();
    if (first)
    {
        first = false;
        Console.WriteLine("first frame on screen " + (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds.ToString("F0") + " ms after the process started");
    }
}
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
