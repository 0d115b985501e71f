using Raylib_cs;

// The least a Raylib program does to show a window: the baseline the game's start-up and memory are
// measured against. Arguments: width height msaa(on|off) frames [rss]. With "rss" it prints its resident
// memory (kB, from /proc/self/status) after the last frame; with "smaps" that and then its memory map.
int width = args.Length > 0 ? int.Parse(args[0]) : 540;
int height = args.Length > 1 ? int.Parse(args[1]) : 960;
bool msaa = args.Length > 2 && args[2] == "on";
int frames = args.Length > 3 ? int.Parse(args[3]) : 1;
bool rss = args.Length > 4 && args[4] is "rss" or "smaps";
bool smaps = args.Length > 4 && args[4] == "smaps";

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
Raylib.InitWindow(width, height, "bare window");
// The start-up benchmark reads the same monotonic clock when it starts the program.
bool clock = Environment.GetEnvironmentVariable("MERGEFRONT_FIRST_FRAME_CLOCK") == "1";
for (int i = 0; i < frames; i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(126, 200, 242, 255));
    Raylib.EndDrawing();
    if (i == 0 && clock) Console.WriteLine($"first frame shown at clock {System.Diagnostics.Stopwatch.GetTimestamp()}");
}
if (rss)
{
    var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
    Console.WriteLine(line is null ? "VmRSS: ?" : line);
    if (smaps)
    {
        Console.WriteLine("---- smaps ----");
        Console.Write(File.ReadAllText("/proc/self/smaps"));
    }
}
Raylib.CloseWindow();
return 0;
