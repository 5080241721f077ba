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

    public void Add(CharmData data)
    {
        if (data == null || Template == null)
            return;
        var s = Template(Transform);
        s.GameObject.Name = data.Name;
        icon[(int)data.ID] = s;
        if (s.Atlas != null)
            s.Atlas.UvRect = data.IconRect;
        s.GameObject.SetActive(false);
    }

    public void Activate(Charm charm)
    {
        if (icon[(int)charm.ID] == null)
            Add(charm.data);
        icon[(int)charm.ID]?.MonitorCharm(charm);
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
