using Labyrix.Engine.Desktop;

namespace Labyrix.App;

static class Program
{
    static int Main(string[] args) => CommandLine.Run(args, Console.Out, Console.Error, Start);

    static int Start(LaunchOptions o) => new DesktopHost(new DesktopConfig
    {
        Width = o.Width,
        Height = o.Height,
        Frames = o.Frames,
        Screenshot = o.Screenshot,
        Bench = o.Bench,
        FixedStep = o.FixedStep,
    }).Run(o.Scene);
}
