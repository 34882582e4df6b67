// The smallest window program of the same build, the yardstick the game's window start-up is compared with: a
// 540x960 Raylib-cs window that draws three frames and closes. "--audio" also opens the sound device, as the game
// does; "--time" says how long the window took to open; "--rss" prints the process's resident memory once the frames are drawn.
using Raylib_cs;

bool audio = args.Contains("--audio"), rss = args.Contains("--rss");
var watch = System.Diagnostics.Stopwatch.StartNew();
Raylib.InitWindow(540, 960, "hello window");
double opened = watch.Elapsed.TotalMilliseconds;
if (audio) Raylib.InitAudioDevice();
for (int i = 0; i < 3; i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkBlue);
    Raylib.EndDrawing();
}
System.Console.WriteLine("hello window drawn");
if (args.Contains("--time")) System.Console.WriteLine($"window opened in {opened:F0} ms, three frames drawn {watch.Elapsed.TotalMilliseconds - opened:F0} ms later");
if (rss)
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal) || line.StartsWith("Rss", StringComparison.Ordinal)) System.Console.WriteLine(line);
}
if (audio) Raylib.CloseAudioDevice();
Raylib.CloseWindow();
