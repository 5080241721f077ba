using Labyrix.Engine;
using Labyrix.Race;

namespace Labyrix;

/// <summary>
/// Makes the content of the scenes ahead on worker threads: pixels, samples and meshes, which
/// are pure functions of their seeds (none of them draws from <see cref="GameRandom"/>), so
/// they come out the same on any thread, and the scene built on the main thread finds them
/// ready or waits only for what is left. GL uploads stay on the main thread, at first draw.
/// </summary>
public static class ContentPreload
{
    static readonly object gate = new();
    static readonly List<Task> running = new();

    // what the first scene leads to, started once its first frame is on screen
    static Action later;

    /// <summary>
    /// Starts on the workers what the first scene shows and plays; returns at once. From the
    /// title, what the race it leads to will want waits for <see cref="FirstFrameShown"/>, so it
    /// takes no cores from opening the window and drawing the first frame.
    /// </summary>
    public static void Start(string scene)
    {
        if (scene == "TitleScreen")
            lock (gate)
                later = () => Race(ChosenTheme());
        Run(() => StartOnWorker(scene));
    }

    /// <summary>The first scene's first frame is on screen: starts what it leads to.</summary>
    public static void FirstFrameShown()
    {
        Action next;
        lock (gate)
        {
            next = later;
            later = null;
        }
        if (next != null)
            Run(next);
    }

    static void StartOnWorker(string scene)
    {
        Run(Cats);
        Run(Atlases);
        if (scene == "TitleScreen")
        {
            Run(() => _ = TitleMusic.Loop);
            // the daily corner hashes the day into its mazes: the hash's native library loads here
            Run(() => Daily.DailyMaze.All(Daily.DailyMaze.Today));
        }
        else if (scene == "Race")
            Race(ChosenTheme());
    }

    /// <summary>Waits until everything started so far is made (tests, benchmarks).</summary>
    public static void Wait()
    {
        for (var seen = 0; ;)
        {
            Task[] all;
            lock (gate)
                all = running.ToArray();
            if (all.Length == seen)
                return;
            Task.WaitAll(all);
            seen = all.Length;
        }
    }

    static void Run(Action make)
    {
        var t = Task.Run(make);
        lock (gate)
            running.Add(t);
    }

    static string ChosenTheme() => MazeThemes.Find(new Vault().data.MazeTheme) ?? GameStatic.FallbackMazeTheme;

    // every cat's model, coat and calls, and the charms' sounds: the avatar catalogue is made of them
    static void Cats()
    {
        Parallel.Invoke(
            () => Sounds.Prepare(Avatars.All.Select(p => p.Voice), Charms.All.Select(c => Sounds.CharmSound(c.ID))),
            () => Parallel.ForEach(Avatars.All, p => (CatModels.Get(p).Coat.Texture as Texture2D)?.Prepare()));
    }

    static void Atlases()
    {
        Parallel.Invoke(
            () => IconAtlases.RichIcons.Prepare(),
            () => IconAtlases.Charms.Prepare(),
            () => IconAtlases.Items.Prepare(),
            () => WidgetTextures.Panel.Prepare(),
            () => WidgetTextures.Pill.Prepare());
    }

    static void Race(string theme)
    {
        Run(() => _ = Music.Race);
        Run(() => _ = RaceSounds.CountBeep);
        Run(() => _ = RaceSounds.CountGo);
        Run(() => _ = RaceSounds.Fanfare);
        Run(() => _ = RaceSounds.GameOver);
        Run(() => _ = RaceSounds.Award);
        Run(() => _ = RaceSounds.Dollar);
        Run(() => _ = RaceSounds.PickupSmall);
        Run(() => _ = RaceSounds.PickupMedium);
        Run(() => _ = RaceSounds.PickupBig);
        Run(() => (MazeThemes.BackgroundMaterial().Texture as Texture2D)?.Prepare());
        if (theme != null)
            foreach (var slot in new[] { "Walls", "Floor", "Bounds" })
                Run(() => MazeThemes.ThemeTexture(theme, slot).Prepare());
        Run(() => MazeThemes.DecalAtlas().Prepare());
    }
}
