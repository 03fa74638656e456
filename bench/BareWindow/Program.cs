using System.Globalization;
using Raylib_cs;

// Raylib-cs opens a 1280x720 window, draws a line of text a frame and presents it, then prints its resident memory
// as the game's --stats does. `--clear` draws nothing but the clear colour.
int frames = 900;
bool clearOnly = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--clear") clearOnly = true;
    else if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "bare");
if (!Raylib.IsWindowReady()) return 1;
for (int i = 0; i < frames; i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(245, 245, 245, 255));
    if (!clearOnly) Raylib.DrawText("A bare raylib window", 190, 200, 20, new Color(200, 200, 200, 255));
    Raylib.EndDrawing();
}
if (Environment.GetEnvironmentVariable("LOOMSTACK_SMAPS") is { Length: > 0 } dump) File.WriteAllText(dump, File.ReadAllText("/proc/self/smaps"));
double rss = Environment.WorkingSet / (1024.0 * 1024.0);
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "bare lang=cs frames={0} draw={1} rss_mb={2:F1}", frames, clearOnly ? "clear" : "text", rss));
Raylib.CloseWindow();
return 0;
