/*
 * Turns a ring of models by one angle, selectAngle, in degrees, and reports which model is the
 * choice. Start builds one holder per avatar and turns the ring to the saved choice. Each frame
 * Update either follows a drag or calls Coast, which slows the ring, pulls it towards the nearest
 * slot and lets the cat there grow. A cat grown enough becomes Selected, fills the side panel
 * through ShowDetails and is announced through SelectionChange. Slot i is in front at i * 360 /
 * slots degrees, and the layout, the drag and the spring all rely on that.
 */
using System.Globalization;
using System.Numerics;
using Labyrix.Engine;
using Labyrix.Race;

namespace Labyrix.TitleScreen;

/// <summary>
/// The avatar carousel: every cat of the catalogue on a ring that the user spins by dragging;
/// the ring coasts, slows and springs to the nearest cat, which grows while it stands in front
/// and becomes the choice once grown past √3. A side panel tells the cat's name, description,
/// speed and charm allowance.
/// </summary>
public sealed class UIPlayerSelect : Component
{
    public const float D = 6f;
    const float ModelScale = 1.9f;
    public static readonly Vector3 CameraSpot = new(25.5f, 50f, -11f);
    public static int Selected = -1;
    /// <summary>
    /// Also called at the end of Start, so a listener has to subscribe before then to hear the
    /// first choice.
    /// </summary>
    public static Action<int> SelectionChange;

    public Transform CharmGreen, CharmRed;
    public GameObject CharmRow;
    public Image Speed;
    public Label AvatarName, AvatarDescription;
    public GameObject[] players = Array.Empty<GameObject>();
    public Camera Camera;
    public int slots;
    public bool down;
    public Vector3 mousePos;
    public float selectAngle;
    /// <summary>
    /// Degrees per frame, not per second; positive raises selectAngle.
    /// </summary>
    public float angularVelocity;
    int front = -1;

    /// <summary>The cat standing in front this frame, or -1.</summary>
    public int Front => front;

    protected override void Start()
    {
        GameStatic.LoadAvatars();
        Camera ??= Camera.Main;
        Selected = Prefs.GetInt(UIController.PrefsAvatar, 0);
        slots = GameStatic.Avatars.Count;
        // Leaves before the clamp: with no avatars its upper bound would be -1, and Math.Clamp
        // throws when the maximum is below the minimum.
        if (slots == 0)
            return;
        Selected = Math.Clamp(Selected, 0, slots - 1);
        players = new GameObject[slots];
        for (var i = 0; i < slots; i++)
        {
            var a = GameStatic.Avatars[i];
            var holder = new GameObject(a.Name, Transform);
            var theta = i * 2f * MathF.PI / slots;
            // With 8 cats, slot 2 sits at 90 degrees, at (6, 0, 0), and a ring turned by 90 brings
            // it to the front, (0, 0, -6).
            holder.Transform.LocalPosition = new Vector3(D * MathF.Sin(theta), 0, -D * MathF.Cos(theta));
            holder.Transform.LocalRotation = Mathx.Euler(0, -90, 0);
            // the ring is seen from afar: each cat stands on a larger stand-in inside its holder
            var body = new GameObject("Body", holder.Transform);
            // Scaling the child leaves the holder's own scale at 1. The limits 3, 9 and 12 on the
            // holder's squared length count on that: they stand for 1, √3 and 2 on each axis.
            body.Transform.LocalScale = new Vector3(ModelScale, ModelScale, ModelScale);
            a.BuildVisual?.Invoke(body.Transform);
            players[i] = holder;
        }
        selectAngle = Selected * 360f / slots;
        angularVelocity = 0;
        Transform.LocalRotation = Mathx.Euler(0, selectAngle, 0);
        ShowDetails(Selected);
        SelectionChange?.Invoke(Selected);
    }

    protected override void Update()
    {
        if (slots == 0 || Camera == null)
            return;
        var wasDown = down;
        if (Input.PointerPressed && Vector3.DistanceSquared(Camera.Transform.Position, CameraSpot) < 0.1f)
            down = true;
        // Set again only by Coast, so during a drag no cat counts as front and the grown ones
        // shrink in the loop below.
        front = -1;
        if (down)
        {
            var ray = Camera.ScreenPointToRay(Input.PointerPosition);
            if (Physics.Raycast(ray, out var hit))
            {
                // The frame of the press only checks for PlayerSelectArea and stores the starting
                // point; turning begins once there are two points to compare.
                if (wasDown)
                {
                    // One world unit to the left turns the ring by about 16.4 degrees. The last
                    // delta stays in angularVelocity, so after release the ring coasts on at the
                    // speed of the drag.
                    var delta = (mousePos.X - hit.Point.X) * 360f / 21.99115f;
                    mousePos = hit.Point;
                    angularVelocity = delta;
                    selectAngle = Mathx.Repeat(selectAngle + delta, 360f);
                    Transform.LocalRotation = Mathx.Euler(0, selectAngle, 0);
                    if (!Input.PointerHeld)
                        down = false;
                }
                else if (hit.Collider.GameObject.Name == "PlayerSelectArea")
                    mousePos = hit.Point;
                else
                    down = false;
            }
            else if (!Input.PointerHeld)
                down = false;
        }
        else
            Coast();
        for (var i = 0; i < slots; i++)
        {
            var t = players[i].Transform;
            if (i != front && t.LocalScale.LengthSquared() > 3f)
                t.LocalScale *= 0.99f;
            t.LocalRotation = Mathx.Euler(0, 90f * Time.Delta, 0) * t.LocalRotation;
        }
    }

    void Coast()
    {
        selectAngle = Mathx.Repeat(selectAngle + angularVelocity, 360f);
        angularVelocity *= 0.9f;
        Transform.LocalRotation = Mathx.Euler(0, selectAngle, 0);
        if (angularVelocity >= 2f)
            return;
        var g = 360f / slots;
        var a = Mathx.RoundToInt(selectAngle / g);
        var angle = selectAngle;
        var slot = a;
        // At 350 degrees with 8 cats, 350 / 45 rounds to 8, which is slot 0 again: the angle
        // becomes -10 and the spring adds 0.1. Without this, players[8] would be out of range.
        if (a == slots)
        {
            slot = 0;
            angle = selectAngle - 360f;
        }
        angularVelocity += (g * slot - angle) * 0.01f;
        if (angularVelocity < 1f)
        {
            front = slot;
            var t = players[slot].Transform;
            if (t.LocalScale.LengthSquared() < 12f)
                t.LocalScale *= 1.05f;
            // Growing 5% a frame from scale 1, a cat passes this limit after 12 frames, so one
            // that only slips by isn't chosen.
            if (slot != Selected && t.LocalScale.LengthSquared() > 9f)
            {
                Selected = slot;
                ShowDetails(slot);
                SelectionChange?.Invoke(slot);
            }
        }
    }

    /// <summary>
    /// Brings the next cat on the right (+1) or left (-1) to the front, as a short flick would
    /// (arrow keys and gamepad): a push that coasts and springs about one cat further.
    /// </summary>
    public void Nudge(int direction)
    {
        // Losing a tenth each frame, a speed v coasts 10v in all, so a share of 0.12 alone would
        // carry 1.2 cats; the spring settles it on one. With 8 cats the push is 5.4 degrees a
        // frame.
        if (slots > 0 && !down)
            angularVelocity = direction * NudgeShare * 360f / slots;
    }

    // the share of one cat's angle to push by: coasting and the spring carry it a cat further, in either direction
    const float NudgeShare = 0.12f;

    public void ShowDetails(int i)
    {
        if (i < 0 || i >= GameStatic.Avatars.Count)
            return;
        var a = GameStatic.Avatars[i];
        if (AvatarName != null)
            AvatarName.Text = a.Details.Name;
        if (AvatarDescription != null)
            AvatarDescription.Text = a.Details.Description;
        // Velocity 1 fills half the bar, 1.2 or more all of it, 0.8 or less none.
        if (Speed != null)
            Speed.FillAmount = Math.Clamp((a.Velocity - 1f) * 2.5f + 0.5f, 0f, 1f);
        Empty(CharmGreen);
        Empty(CharmRed);
        var gy = 0;
        var ry = 0;
        foreach (var c in a.Charms)
        {
            if (c.Data == null || CharmRow == null)
                continue;
            var green = c.Data.Type == CharmType.Green;
            var parent = green ? CharmGreen : CharmRed;
            if (parent == null)
                continue;
            var row = TitleArt.CloneCharmRow(CharmRow, parent);
            row.SetActive(true);
            var rt = row.GetComponent<RectTransform>();
            var n = green ? gy++ : ry++;
            rt.AnchoredPosition = new Vector2(0, -n * (rt.SizeDelta.Y + 4));
            row.Transform.GetChild(0).GameObject.GetComponent<RawImage>().UvRect = c.Data.IconRect;
            row.Transform.GetChild(1).GameObject.GetComponent<Label>().Text = NameText(c);
            row.Transform.GetChild(2).GameObject.GetComponent<Label>().Text = StatusText(c);
        }
    }

    static void Empty(Transform t)
    {
        if (t == null)
            return;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var go = t.GetChild(i).GameObject;
            go.SetActive(false);
            go.Destroy();
        }
    }

    public static string NameText(CharmDetails d)
    {
        var name = d.Data.Name;
        if (d.Data.Bonus)
            name = "<color=#8F8>" + name + "</color>";
        if (d.Immune)
            name += "\n<color=yellow>Immune!</color>";
        return name;
    }

    /// <summary>The charm panel's key to <see cref="StatusText"/>.</summary>
    public const string CharmKey = "\"3, 5\": 3 casts, 5 seconds each.\n<color=green>Green</color>: more than usual, <color=red>red</color>: less.";

    public static string StatusText(CharmDetails d)
    {
        // d.Count is a difference from the charm's own count, and the colour shows its sign: 3
        // with a difference of 1 reads 4 in green.
        var n = d.Count + d.Data.Count;
        var s = n < 100 ? n.ToString(CultureInfo.InvariantCulture) : "<sprite=2>";
        if (d.Count > 0)
            s = "<color=green>" + s + "</color>";
        else if (d.Count < 0)
            s = "<color=red>" + s + "</color>";
        var dur = d.Duration + d.Data.Duration;
        // The D format accepts only integer types, so the durations must stay integers.
        var ds = d.Duration == 0 ? dur.ToString(CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, d.Duration > 0 ? "<color=green>{0:D}</color>" : "<color=red>{0:D}</color>", dur);
        return s + ", " + ds;
    }
}
