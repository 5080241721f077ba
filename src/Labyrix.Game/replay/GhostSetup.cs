using System.Numerics;
using Labyrix.Engine;
using RaceManager = Labyrix.Race.GameManager;
using TiltManager = Labyrix.Tilt.GameManager;

namespace Labyrix.Replays;

/// <summary>Puts the ghost of a maze's best run into a race or a Tilt game, with its on/off switch on the HUD.</summary>
public static class GhostSetup
{
    /// <summary>Where a maze's best run comes from: the stored bests (tests hand one in).</summary>
    public static Func<MazeCode, ReplayFile> BestOf = ReplayStore.Best;

    /// <summary>The ghost of a maze: a run chosen on the world board, else the best run.</summary>
    static ReplayFile GhostOf(MazeCode code) => Daily.WorldGhost.For(code) ?? BestOf(code);

    /// <summary>The ghost of the running game, or null.</summary>
    public static Ghost Current { get; private set; }

    /// <summary>The race's cats are in place: the ghost of the maze's best run joins them as a picture only.</summary>
    public static void Race(RaceManager gm)
    {
        Current = null;
        if (RaceManager.networked || RaceReplay.IsWatching || ReplayOptions.NoGhost)
            return;
        var best = GhostOf(MazeCode.OfRace());
        var avatars = GameStatic.Avatars;
        if (best == null || best.Track.Count == 0 || avatars.Count == 0)
            return;
        var template = avatars[Math.Clamp(best.Avatar, 0, avatars.Count - 1)];
        var go = new GameObject("Ghost");
        var visual = template.BuildVisual?.Invoke(go.Transform);
        if (visual == null)
        {
            go.Destroy();
            return;
        }
        Ghost.MakeTranslucent(visual);
        var ghost = go.AddComponent<Ghost>();
        ghost.Track = best.Track;
        ghost.Visual = visual;
        ghost.Clock = () => RaceManager.State is RaceManager.States.Running or RaceManager.States.Done ? RaceManager.GameTime : 0f;
        go.Transform.Position = new Vector3(best.Track[0].X, 0.5f, best.Track[0].Z);
        Current = ghost;
        Toggle(gm.GameOverPanel?.Transform.Parent, gm.GameOverPanel?.GameObject);
    }

    /// <summary>The Tilt ball is in place: a ghost ball rolls the best run of the maze.</summary>
    public static void Tilt(TiltManager gm)
    {
        Current = null;
        if (TiltReplay.IsWatching || ReplayOptions.NoGhost || gm.player?.world == null)
            return;
        var best = GhostOf(MazeCode.OfTilt());
        if (best == null || best.Track.Count == 0)
            return;
        var go = new GameObject("Ghost");
        var visual = new GameObject("Ball", go.Transform);
        var r = visual.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.UnitSphere;
        r.Material = new Material("Ghost ball") { Color = Ghost.Tint, Emission = new Color(0.3f, 0.42f, 0.7f), Transparent = true, Shininess = 0.6f };
        var ball = gm.player.world;
        var radius = ball.LossyScale.X * 0.5f;
        visual.Transform.LocalScale = new Vector3(radius * 2f);
        var ghost = go.AddComponent<Ghost>();
        ghost.Track = best.Track;
        ghost.Visual = visual;
        ghost.Radius = radius;
        ghost.Height = () => gm.player?.world != null ? MathF.Max(radius, gm.player.world.Position.Y) : radius;
        // the game's clock, which holds while the game waits (paused, the offer, the start panel after an extension)
        ghost.Clock = () => gm.state == TiltManager.State.Done ? gm.FinishClock : gm.Clock;
        go.Transform.Position = new Vector3(best.Track[0].X, radius, best.Track[0].Z);
        Current = ghost;
        Toggle(gm.GameOverPanel?.Transform.Parent, gm.GameOverPanel?.GameObject);
    }

    /// <summary>A small switch at the bottom of the HUD, between the corner buttons (its bound key, G at first).</summary>
    static void Toggle(Transform canvas, GameObject panel)
    {
        if (canvas == null)
            return;
        var pill = UiKit.Pill(canvas, "GhostToggle", GhostText(), new Color(0.35f, 0.5f, 0.75f, 0.9f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(230, 60), null);
        pill.Action = GameAction.Ghost;
        var label = pill.GameObject.GetComponentInChildren<Label>();
        pill.OnClick += () =>
        {
            Ghost.Shown = !Ghost.Shown;
            label.Text = GhostText();
        };
        // under the game-over panel, which comes later in the canvas, and gone while it shows
        pill.Transform.SetSiblingIndex(0);
        if (panel != null)
            canvas.GameObject.AddComponent<HiddenWhile>().Set(pill.GameObject, panel);
    }

    static string GhostText() => Ghost.Shown ? "Ghost: on" : "Ghost: off";
}

/// <summary>Keeps a widget hidden while another shows (the ghost's switch under a game-over panel).</summary>
public sealed class HiddenWhile : Component
{
    GameObject widget, cover;

    public void Set(GameObject hidden, GameObject shown)
    {
        widget = hidden;
        cover = shown;
    }

    protected override void LateUpdate()
    {
        if (widget == null || cover == null)
            return;
        var show = !cover.ActiveSelf;
        if (widget.ActiveSelf != show)
            widget.SetActive(show);
    }
}
