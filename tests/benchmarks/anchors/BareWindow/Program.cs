using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// Opens a 540x960 window, draws one line of text in the given font, prints the milliseconds from process start to
// the first presented frame in the game's --startup-times format, and quits after a few frames.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: BareWindow FONT.ttf");
    return 2;
}
DateTime started;
using (var self = Process.GetCurrentProcess()) started = self.StartTime.ToUniversalTime();
var anchor = Stopwatch.GetTimestamp();
double anchorMs = (DateTime.UtcNow - started).TotalMilliseconds;

RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.SetConfigFlags(ConfigFlags.VSyncHint);
RL.InitWindow(540, 960, "BareWindow");
RL.SetTargetFPS(60);
var font = RL.LoadFontEx(args[0], 32, null, 0);
for (int frame = 0; frame < 3 && !RL.WindowShouldClose(); frame++)
{
    RL.BeginDrawing();
    RL.ClearBackground(Color.Black);
    RL.DrawTextEx(font, "Velmora", new System.Numerics.Vector2(40, 400), 32, 0, Color.White);
    RL.EndDrawing();
    if (frame == 0)
    {
        double ms = anchorMs + Stopwatch.GetElapsedTime(anchor).TotalMilliseconds;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup first-frame {ms:F1} ms"));
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup interactive {ms:F1} ms"));
    }
}
RL.UnloadFont(font);
RL.CloseWindow();
return 0;
