using Labyrix.Engine;

namespace Labyrix.TitleScreen;

/// <summary>
/// The animated hand of the race's first-play tip: it traces a path segment by segment while its
/// clip plays, fades out over the third run of the clip and then hides the tip.
/// </summary>
public sealed class TipHandController : Component, IAnimationEventReceiver
{
    public GameObject Path1, Path2;
    public CanvasGroup group;
    public Animator ani;
    public bool trace;
    public MeshRenderer maze;
    float cycles;

    protected override void Start()
    {
        if (maze?.Material != null)
            maze.Material.Color = Color.White;
        if (trace && ani != null && ani.HasClip("TipHandTrace"))
            ani.Play("TipHandTrace");
    }

    protected override void Update()
    {
        if (ani?.CurrentClip == null)
            return;
        // the clip loops: count whole runs on top of its playhead
        if (ani.NormalizedTime >= 1f)
        {
            cycles += 1f;
            ani.Play("TipHandTrace", 0, 0f);
        }
        var t = cycles + ani.NormalizedTime;
        if (trace && Path1 != null)
        {
            var n = Mathx.RoundToInt(t % 1f * 10f);
            for (var i = 0; i < Path1.Transform.ChildCount; i++)
                Path1.Transform.GetChild(i).GameObject.SetActive(i < n);
        }
        if (t >= 2f)
        {
            var a = Math.Clamp(3f - t, 0f, 1f);
            if (group != null)
                group.Alpha = a;
            if (maze?.Material != null)
            {
                var c = maze.Material.Color;
                c.A = a;
                maze.Material.Color = c;
            }
        }
        if (t >= 3f)
            Transform.Parent?.GameObject.SetActive(false);
    }

    public void OnAnimationEvent(string function)
    {
        switch (function)
        {
            case "TapStart":
                Path1?.SetActive(false);
                Path2?.SetActive(false);
                break;
            case "TapA":
                Path1?.SetActive(true);
                break;
            case "TapB":
                Path1?.SetActive(false);
                Path2?.SetActive(true);
                break;
        }
    }
}
