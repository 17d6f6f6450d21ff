using Raylib_cs;

// Opens the game's window (same size, flags and title), draws one frame and closes: what any Raylib-cs
// program pays to reach its first frame, against which the game's start-up and memory are judged.
int width = args.Length >= 2 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 540;
int height = args.Length >= 2 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 960;
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "Tilewalk");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("minimal-window: the window could not be opened (is there a display?)");
    return 1;
}
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(30, 30, 46, 255));
Raylib.DrawRectangle(20, 20, width - 40, height - 40, Color.SkyBlue);
Raylib.EndDrawing();
Raylib.CloseWindow();
return 0;
