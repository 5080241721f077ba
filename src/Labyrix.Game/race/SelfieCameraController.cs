/*
 * Photographs the cats one after another in a handshake between Update and AfterRender. Update
 * stages the cat at index next and sets current to it; once the camera has drawn, AfterRender
 * stores the picture, puts the cat back and advances next. After the last cat it deactivates its
 * own object and turns the follow camera on.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>
/// Takes each cat's portrait, one cat per frame: the cat is moved to a staging area beside the
/// maze, posed, drawn into a render target, and the picture becomes its selfie.
/// </summary>
public sealed class SelfieCameraController : Component
{
    public static readonly Vector3 Staging = new(-200, 0, 0);

    public Sprite selfie;
    public Camera cam;
    public Vector3 playerpos;
    public int current = -1;
    public int next;

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        // Shifts the camera by the same offset as Staging, so its placement relative to the origin
        // still frames the staged cat.
        Transform.Position += new Vector3(-200, 0, 0);
        current = -1;
        next = 0;
        var follow = GameManager.instance?.cameraController;
        if (follow != null)
            follow.Enabled = false;
        if (cam != null)
            cam.Rendered += AfterRender;
    }

    protected override void Update()
    {
        // Equal indices mean the staged cat is still waiting to be drawn; moving on now would
        // overwrite playerpos.
        if (current == next || next >= GameManager.players)
            return;
        current = next;
        var cat = GameManager.player[current];
        playerpos = cat.Transform.Position;
        cat.Transform.Position = Staging;
        cat.Transform.EulerAngles = new Vector3(-30, -30, 15);
        if (cam != null)
        {
            cam.OrthographicSize = cat.cube ? 0.8f : 0.6f;
            cam.Enabled = true;
        }
    }

    void AfterRender(Camera c)
    {
        // Skips renders for which no cat is staged, such as one before the first Update, when
        // current is -1.
        if (current < 0 || current >= GameManager.players || current != next)
            return;
        var target = c.TargetTexture;
        var cat = GameManager.player[current];
        if (target != null)
        {
            var tex = target.ReadPixels();
            tex.Name = "Selfie " + cat.nickname;
            tex.Apply();
            cat.selfie = new Sprite(tex);
        }
        cat.Transform.Position = playerpos;
        // Only the position was saved; the rotation is reset to zero, whatever it was before.
        cat.Transform.EulerAngles = Vector3.Zero;
        next++;
        if (next >= GameManager.players)
        {
            GameObject.SetActive(false);
            var follow = GameManager.instance?.cameraController;
            if (follow != null)
                follow.Enabled = true;
        }
    }

    protected override void OnDestroy()
    {
        if (cam != null)
            cam.Rendered -= AfterRender;
    }
}
