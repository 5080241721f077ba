using Labyrix.Engine;
using Labyrix.Engine.Desktop;

namespace Labyrix.App;

static class Program
{
    static int Main(string[] args) => CommandLine.Run(args, Console.Out, Console.Error, Start);

    static int Start(LaunchOptions o)
    {
        if (o.ExportIcons != null)
            return ExportIcons(o.ExportIcons);
        StrayFiles.Clear();
        if (o.VerifyReplay != null || o.VerifyWorker)
            return VerifyRuns.Run(o, Console.In, Console.Out);
        var code = Play(o);
        if (o.Result)
            Console.Out.WriteLine(GameResult.Text());
        return code;
    }

    static int ExportIcons(string directory)
    {
        try
        {
            foreach (var path in IconArt.Export(directory))
                Console.Out.WriteLine(path);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Labyrix: the icons could not be written to \"{directory}\": {e.Message}");
            return 1;
        }
    }

    static int Play(LaunchOptions o)
    {
        if (o.Headless)
            return HeadlessRun.Run(o.Scene, o.Frames, o.FrameStep);
        // the first scene's content is made on the other cores while the window opens
        ContentPreload.Start(o.Scene);
        // the level is known before the window opens (a level with multisampling asks for it there)
        if (o.Quality >= 0)
            QualitySettings.SetLevel(o.Quality);
        else
            GameStatic.SetRenderQuality();
        GameSettings.Apply();
        return new DesktopHost(new DesktopConfig
        {
            Width = o.Width,
            Height = o.Height,
            Frames = o.Frames,
            Screenshot = o.Screenshot,
            Bench = o.Bench,
            FixedStep = o.FixedStep,
            FixedFrameTime = o.FixedFrameTime,
            BenchPasses = o.BenchPasses,
            BenchRaw = o.BenchRaw,
            RenderScale = o.RenderScale,
            SplashLabel = "Loading...",
            // the window's own icon, from the painter that makes the package's
            Icon = () => IconArt.Png(IconArt.WindowSize),
            FirstFrameShown = ContentPreload.FirstFrameShown,
        }).Run(o.Scene);
    }
}
