using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// A bare raylib-cs window: opens, draws one frame of text, closes, and prints when that frame
// came on screen after the process started (as the game's --bench start-up line does).
// dotnet run -c Release --project bench/BareWindow [-- width height]
static class Program
{
    static double SinceStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    static int Main(string[] args)
    {
        var w = args.Length > 1 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1280;
        var h = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 720;
        var runtime = SinceStart();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(w, h, "bare");
        if (!Raylib.IsWindowReady())
            return 3;
        var window = SinceStart();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.DrawText("bare raylib-cs window", 40, 40, 40, Color.DarkGray);
        Raylib.EndDrawing();
        var shown = SinceStart();
        Raylib.CloseWindow();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "bare: first frame on screen {0:0} ms after the process started (runtime {1:0} ms, window {2:0} ms, first draw {3:0} ms)",
            shown, runtime, window - runtime, shown - window));
        return 0;
    }
}
