using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.KidsFind;

/// <summary>
/// Takes the cats' portraits beside the maze: a copy of a cat's model is posed in front of the
/// selfie camera, drawn once into its render target, and the picture becomes a sprite. One
/// portrait a frame; each coat is photographed once and shared by every kitten wearing it.
/// </summary>
public sealed class PortraitStudio : Component
{
    public static readonly Vector3 Staging = new(-200, 0, 0);

    sealed class Sitting
    {
        public CatProfile Profile;
        public GameObject Model;
        public Sprite Sprite;
        public readonly List<Action<Sprite>> Waiting = new();
    }

    Camera cam;
    readonly Dictionary<CatProfile, Sitting> sittings = new();
    readonly Queue<Sitting> queue = new();
    Sitting current;
    // models are put away after the picture and destroyed on the next frame, outside the renderer's loop
    GameObject done;

    /// <summary>Builds a cat's model under a parent: set by the scene (the cat models).</summary>
    public Func<Transform, CatProfile, GameObject> ModelFactory;

    /// <summary>Portraits still to take.</summary>
    public int Pending => queue.Count + (current != null ? 1 : 0);

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
        if (cam != null)
        {
            cam.Rendered += AfterRender;
            cam.Enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        if (cam != null)
            cam.Rendered -= AfterRender;
    }

    /// <summary>Asks for the portrait of a coat; done gets the sprite when it has been taken (at once when it already was).</summary>
    public void Request(CatProfile profile, Action<Sprite> done)
    {
        if (profile == null)
            return;
        if (!sittings.TryGetValue(profile, out var s))
        {
            sittings[profile] = s = new Sitting { Profile = profile };
            queue.Enqueue(s);
        }
        if (s.Sprite != null)
            done?.Invoke(s.Sprite);
        else if (done != null)
            s.Waiting.Add(done);
        if (!GameObject.ActiveSelf)
            GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (done != null)
        {
            done.Destroy();
            done = null;
        }
        if (current != null || queue.Count == 0)
            return;
        current = queue.Dequeue();
        var go = new GameObject("Sitter " + current.Profile.Name);
        go.Transform.Position = Staging;
        go.Transform.EulerAngles = new Vector3(-62, 180, 0);
        ModelFactory?.Invoke(go.Transform, current.Profile);
        current.Model = go;
        Transform.Position = Staging + new Vector3(0, 2, 0);
        Transform.EulerAngles = new Vector3(90, 0, 0);
        if (cam != null)
            cam.Enabled = true;
    }

    void AfterRender(Camera c)
    {
        var s = current;
        if (s == null || s.Model == null)
            return;
        var target = c.TargetTexture;
        var tex = target != null ? target.ReadPixels() : new Texture2D(4, 4);
        tex.Name = "Portrait " + s.Profile.Name;
        tex.Filter = TextureFilter.Bilinear;
        tex.Wrap = TextureWrap.Clamp;
        tex.Apply();
        s.Sprite = new Sprite(tex);
        s.Model.SetActive(false);
        done = s.Model;
        s.Model = null;
        current = null;
        foreach (var callback in s.Waiting)
            callback(s.Sprite);
        s.Waiting.Clear();
        if (queue.Count == 0)
            c.Enabled = false;
    }
}
