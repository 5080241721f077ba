/*
 * Runs the title scene in a HeadlessHost for the tests. The constructor points the static paths,
 * preferences and hooks at test values before the scene starts, and Dispose puts them back, so
 * harnesses must not overlap in time. Click and Back send input and then step frames until the
 * camera rests, so a test can read State straight afterwards.
 */
using System.Numerics;
using Labyrix.Engine;
using Labyrix.TitleScreen;

namespace Labyrix.Tests.Title;

/// <summary>
/// The real title scene in the headless host with its own data directory: clicks land on the
/// signs where the camera shows them, keys go through the same input as a player's.
/// </summary>
sealed class TitleHarness : IDisposable
{
    public readonly HeadlessHost Host;
    readonly string directory;
    readonly bool ownDirectory;

    public TitleHarness(string dataDirectory = null, bool boot = true, int width = 1920, int height = 1080)
    {
        // A directory made here is deleted on Dispose; one passed in belongs to the caller.
        ownDirectory = dataDirectory == null;
        directory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "labyrix-title-" + Guid.NewGuid().ToString("N"));
        // The override comes before Prefs.Reload, which then reads the preferences of this
        // directory.
        AppPaths.Override(directory);
        Prefs.Reload();
        GameSetup.Register();
        LobbyLink.Reset();
        UIController.firstTime = true;
        UIController.Music = null;
        // Counts requests to quit instead of ending the test process.
        UIController.Quit = () => Quits++;
        UIPlayerSelect.SelectionChange = null;
        Host = new HeadlessHost(1f / 60f, width, height);
        if (boot)
        {
            Host.Start("TitleScreen");
            // Two frames let the scene start up before a test uses it.
            Host.Step(2);
        }
    }

    public int Quits;
    public UIController UI => UIController.instance;
    public UIController.State State => UI.state;
    public Animator Anim => UI.anim;

    /// <summary>The active sign of that name that the camera shows.</summary>
    public UISignClick Sign(string name)
    {
        var cam = UI.Camera;
        foreach (var s in SceneManager.ActiveScene.FindAll<UISignClick>())
        {
            if (s.GameObject.Name != name)
                continue;
            // Signs may share a name, so one that is out of view is passed over and the search
            // goes on. Z must be positive because a point behind the camera can also project
            // inside the screen.
            var p = cam.WorldToScreenPoint(s.Transform.Position);
            if (p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X <= Screen.Width && p.Y <= Screen.Height)
                return s;
        }
        return null;
    }

    public Vector2 ScreenOf(string name)
    {
        var s = Sign(name);
        Assert.True(s != null, $"no sign \"{name}\" in view in state {State}");
        var p = UI.Camera.WorldToScreenPoint(s.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Steps until the camera has finished its move.</summary>
    public void WaitIdle() => Assert.True(Host.StepUntil(() => !Anim.MidMove, 400), "the camera never stopped");

    public void Click(string sign)
    {
        Host.Tap(ScreenOf(sign));
        WaitIdle();
    }

    public void Back()
    {
        // The type is written in full because this class has a method named Key.
        Host.PressKey(Labyrix.Engine.Key.Escape);
        WaitIdle();
    }

    public void Key(Labyrix.Engine.Key key) => Host.PressKey(key);

    public void Dispose()
    {
        LobbyLink.Reset();
        UIController.Quit = Application.Quit;
        UIController.Music = null;
        UIEdit.focused = null;
        SceneManager.Reset();
        // Paths go back first, so that the reload reads the normal preferences and not the test's.
        AppPaths.Reset();
        Prefs.Reload();
        try
        {
            if (ownDirectory && Directory.Exists(directory))
                Directory.Delete(directory, true);
        }
        catch (IOException) { }
    }
}
