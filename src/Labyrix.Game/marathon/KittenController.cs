/*
 * Makes a kitten block hop at random intervals and react once when it falls. Hops move only the
 * visual child, not the block; after them each fixed step calls HandleFall, then checks fall.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Marathon;

/// <summary>A kitten that hops on the cylinder until the runner catches it or it falls off.</summary>
public sealed class KittenController : BlockController
{
    public CatData Cat;
    public AudioSource audioSource;
    public float nextJump;
    public float deltaY;
    public Transform visual;
    public bool jumping;
    /// <summary>
    /// Limits the yell and ResetKittens to one per enabling, however long fall stays set.
    /// </summary>
    bool falling;

    protected override void Awake() => visual = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    protected override void Start() => nextJump = Time.Now + 1f;

    protected override void OnEnable()
    {
        nextJump = Time.Now + 7f;
        jumping = false;
        falling = false;
        // A kitten disabled in mid-hop would otherwise return with its visual above the ground.
        if (visual != null)
            visual.LocalPosition = Vector3.Zero;
    }

    protected override void FixedUpdate()
    {
        if (!fall && visual != null)
        {
            var dt = Time.Delta;
            if (jumping)
            {
                var p = visual.LocalPosition;
                p.Y += deltaY * dt;
                if (p.Y < 0f)
                {
                    p.Y = 0f;
                    jumping = false;
                }
                else
                    deltaY -= 5f * dt;
                visual.LocalPosition = p;
            }
            if (!jumping && Time.Now > nextJump)
            {
                // Speed 2 against a pull of 5 peaks near 0.4 and lands after about 0.8 s, well
                // within the 3 s minimum wait.
                deltaY = 2f;
                jumping = true;
                nextJump = Time.Now + GameRandom.Range(3f, 6f);
                Cat?.Meow(audioSource);
            }
        }
        HandleFall();
        if (fall && !falling)
        {
            falling = true;
            Cat?.Yell(audioSource);
            GameManager.instance?.ResetKittens();
        }
    }
}
