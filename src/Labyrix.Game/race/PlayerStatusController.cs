using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>The small panel over the user's cat with one icon per red charm that strikes it.</summary>
public sealed class PlayerStatusController : Component
{
    /// <summary>Builds one status icon under the panel.</summary>
    public Func<Transform, StatusController> Template;
    public RectTransform CanvasRT;
    public StatusController[] icon = new StatusController[(int)CharmID.Total];
    /// <summary>Says who cast the charm that struck the user.</summary>
    public StrikeBanner Banner;
    RectTransform rect;

    public void Add(CharmData data) => Make(data);

    StatusController Make(CharmData data)
    {
        if (data == null || Template == null)
            return null;
        var s = Template(Transform);
        s.GameObject.Name = data.Name;
        icon[(int)data.ID] = s;
        if (s.Atlas != null)
            s.Atlas.UvRect = data.IconRect;
        s.GameObject.SetActive(false);
        return s;
    }

    // icons made ahead take their places at their first strike, in the order of the strikes, as
    // if made then: the places they were made at, handed out in turn
    readonly bool[] waiting = new bool[(int)CharmID.Total];
    readonly Vector2[] places = new Vector2[(int)CharmID.Total];
    int madeAhead, placed;

    /// <summary>Makes a charm's icon ahead (when it has none), placed only when the charm first strikes.</summary>
    public void AddAhead(CharmData data)
    {
        if (data == null || icon[(int)data.ID] != null)
            return;
        var s = Make(data);
        var rt = s?.GameObject.GetComponent<RectTransform>();
        if (rt == null || madeAhead == places.Length)
            return;
        places[madeAhead++] = rt.AnchoredPosition;
        waiting[(int)data.ID] = true;
    }

    public void Activate(Charm charm)
    {
        var id = (int)charm.ID;
        if (icon[id] == null)
            AddAhead(charm.data);
        if (waiting[id] && placed < madeAhead)
        {
            waiting[id] = false;
            var rt = icon[id]?.GameObject.GetComponent<RectTransform>();
            if (rt != null)
                rt.AnchoredPosition = places[placed++];
        }
        icon[id]?.MonitorCharm(charm);
        GameObject.SetActive(true);
        Place();
        Banner?.Show(charm);
    }

    protected override void LateUpdate() => Place();

    void Place()
    {
        var cam = GameManager.Camera;
        var user = GameManager.user;
        var rt = rect ??= GetComponent<RectTransform>();
        if (cam == null || user == null || rt == null)
            return;
        var p = cam.WorldToScreenPoint(user.Transform.Position + new Vector3(0, 1.45f, 0));
        var size = CanvasRT?.Size ?? Canvas.Size;
        rt.LocalPosition = new Vector2((p.X / Screen.Width - 0.5f) * size.X, (p.Y / Screen.Height - 0.5f) * size.Y);
    }
}

/// <summary>One status icon: the charm's picture and the time it has left.</summary>
public sealed class StatusController : Component
{
    public RawImage Atlas;
    public Image Fill;
    public Charm charm;

    public void MonitorCharm(Charm c)
    {
        charm = c;
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (charm != null && charm.Active)
        {
            if (Fill != null)
                Fill.FillAmount = 1f - charm.progress;
        }
        else
            GameObject.SetActive(false);
    }
}
