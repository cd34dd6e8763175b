using System.Diagnostics;
using Raylib_cs;

// The reference the benchmark measures the game against: a bare Raylib-cs window drawing one line
// of text. Prints the same launch and memory figures as the game's --summary, as one JSON line.
//   dotnet PlainWindow.dll [SECONDS]
double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 3;

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.InitWindow(480, 720, "Plain window");
Raylib.SetTargetFPS(60);
double firstFrameMs = -1;
var run = Stopwatch.StartNew();
while (!Raylib.WindowShouldClose() && run.Elapsed.TotalSeconds < seconds)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.RayWhite);
    Raylib.DrawText("One line of text", 120, 340, 24, Color.DarkGray);
    Raylib.EndDrawing();
    if (firstFrameMs < 0) firstFrameMs = SinceLaunchMs();
}
Raylib.CloseWindow();
using var self = Process.GetCurrentProcess();
Console.WriteLine($"{{\"firstFrameMs\":{firstFrameMs:F0},\"peakWorkingSetMB\":{self.PeakWorkingSet64 / 1048576.0:F1}}}");
return 0;

static double SinceLaunchMs()
{
    using var self = Process.GetCurrentProcess();
    return (DateTime.Now - self.StartTime).TotalMilliseconds;
}
