using System.Globalization;
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Replays;

/// <summary>
/// The bar under a replay: pause, half, normal and double speed, a track to jump to any moment
/// and the way out. While it runs, the scene's own pointer input is off (the game plays itself).
/// </summary>
public sealed class ReplayControls : Component
{
    public ReplayPlayer Player;
    public Transform Canvas;
    /// <summary>Components that take the player's input in the scene, kept off during the replay.</summary>
    public Component[] Inputs = Array.Empty<Component>();
    public Action Leave;
    /// <summary>The game's own clock to show, in seconds; without it the recording's time since the scene began.</summary>
    public Func<float> Clock;
    /// <summary>Called at the start to find the canvas and the inputs once the scene is wired.</summary>
    public Action<ReplayControls> Bind;

    Image fill;
    GameObject bar;
    RectTransform track;
    Label clock, pauseLabel;
    readonly Button[] speeds = new Button[3];
    /// <summary>
    /// Matches speeds by index. LateUpdate finds the active button by exact equality, which works
    /// because SetSpeed passes on these same values.
    /// </summary>
    static readonly float[] SpeedValues = { 0.5f, 1f, 2f };
    /// <summary>
    /// elapsed[i] is the recorded time before frame i, with one extra entry for the end: frames of
    /// 0.5 and 0.25 give 0, 0.5, 0.75.
    /// </summary>
    float[] elapsed = Array.Empty<float>();
    /// <summary>
    /// The -1 here and in shownSpeed matches no second or button speed, which forces the first
    /// paint.
    /// </summary>
    int shownSecond = -1;
    float shownSpeed = -1;
    bool shownPaused;

    protected override void Start()
    {
        Bind?.Invoke(this);
        var frames = Player.File.Frames;
        elapsed = new float[frames.Count + 1];
        for (var i = 0; i < frames.Count; i++)
            elapsed[i + 1] = elapsed[i] + frames[i];
        if (Canvas == null)
            return;
        var bar = UiKit.Panel(Canvas, "ReplayBar", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(1120, 110), UiKit.PanelFace, 40);
        this.bar = bar.GameObject;
        var t = bar.Transform;
        UiKit.Label(t, "Title", "<color=#C9A6FF>REPLAY</color>", new Vector2(0, 0.5f), UiKit.Centre, new Vector2(85, 0), new Vector2(140, 60), 32, Color.White).Bold = true;
        var pause = UiKit.Pill(t, "Pause", "Pause", new Color(0.55f, 0.4f, 0.9f), new Vector2(0, 0.5f), UiKit.Centre, new Vector2(235, 0), new Vector2(140, 70), TogglePause, Key.Space);
        pauseLabel = pause.GameObject.GetComponentInChildren<Label>();
        for (var i = 0; i < speeds.Length; i++)
        {
            var s = SpeedValues[i];
            var text = i == 0 ? "0.5x" : i == 1 ? "1x" : "2x";
            speeds[i] = UiKit.Pill(t, "Speed" + text, text, new Color(0.3f, 0.45f, 0.8f), new Vector2(0, 0.5f), UiKit.Centre, new Vector2(375 + i * 120, 0), new Vector2(110, 70), () => SetSpeed(s));
        }
        track = UiKit.Rect(t, "Track", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(690, 0), new Vector2(200, 34));
        var back = track.GameObject.AddComponent<Image>();
        back.Color = new Color(0.05f, 0.06f, 0.15f, 1f);
        var seek = track.GameObject.AddComponent<Button>();
        seek.TargetGraphic = back;
        seek.OnClick += JumpToPointer;
        var fillRect = UiKit.Stretch(track.Transform, "Fill", 4, 4, 4, 4);
        fill = fillRect.GameObject.AddComponent<Image>();
        fill.Color = new Color(0.75f, 0.6f, 1f, 1f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        clock = UiKit.Label(t, "Clock", "0:00", new Vector2(0, 0.5f), UiKit.Centre, new Vector2(935, 0), new Vector2(90, 60), 30, Color.White);
        UiKit.Pill(t, "Leave", "Leave", new Color(0.85f, 0.3f, 0.3f), new Vector2(1, 0.5f), UiKit.Centre, new Vector2(-75, 0), new Vector2(135, 70), () => Leave?.Invoke());
    }

    void TogglePause() => Player.Paused = !Player.Paused;

    /// <summary>
    /// Choosing a speed also resumes a paused replay.
    /// </summary>
    void SetSpeed(float s)
    {
        Player.Speed = s;
        Player.Paused = false;
    }

    void JumpToPointer()
    {
        if (track == null)
            return;
        Span<Vector2> corners = stackalloc Vector2[4];
        track.GetCanvasCorners(corners);
        // Dividing by the scale turns the pointer's position into the canvas units of the corners.
        // The full type name is needed because the Canvas field hides the class.
        var p = Input.PointerPosition / Labyrix.Engine.Canvas.ScaleFactor;
        var w = corners[3].X - corners[0].X;
        // With the left edge at 700 and a width of 200, a pointer at 750 gives 0.25. A track
        // without width gives 0, the start, instead of dividing by zero.
        var f = w > 0 ? Math.Clamp((p.X - corners[0].X) / w, 0f, 1f) : 0f;
        JumpTo(f);
    }

    /// <summary>Jumps to a share of the recording (0 its start, 1 its end).</summary>
    public void JumpTo(float share) => Player.JumpTo((int)MathF.Round(share * Player.Count));

    /// <summary>
    /// Repeated each frame, so an input that is enabled again during the replay is switched off at
    /// the next Update.
    /// </summary>
    protected override void Update()
    {
        for (var i = 0; i < Inputs.Length; i++)
            if (Inputs[i] != null && Inputs[i].Enabled)
                Inputs[i].Enabled = false;
    }

    protected override void LateUpdate()
    {
        if (fill == null)
            return;
        // at the end there is nothing left to pause: the end panel offers what comes next
        var ended = Player.Ended && !Player.Jumping;
        if (bar.ActiveSelf == ended)
            bar.SetActive(!ended);
        var index = Math.Min(Player.Index, Player.Count);
        fill.FillAmount = Player.Count == 0 ? 1f : (float)index / Player.Count;
        var second = (int)(Clock != null ? Clock() : elapsed[index]);
        if (second != shownSecond)
        {
            shownSecond = second;
            clock.Text = string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}", second / 60, second % 60);
        }
        if (shownPaused != Player.Paused || shownSpeed != Player.Speed)
        {
            shownPaused = Player.Paused;
            shownSpeed = Player.Speed;
            pauseLabel.Text = Player.Paused ? "Play" : "Pause";
            for (var i = 0; i < speeds.Length; i++)
                speeds[i].NormalTint = !Player.Paused && SpeedValues[i] == Player.Speed ? new Color(1.3f, 1.3f, 0.6f, 1f) : Color.White;
        }
    }
}
