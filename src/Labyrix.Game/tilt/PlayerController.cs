using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Tilt;

/// <summary>
/// The cat curled up as a ball, rolled by the physics world under the tilted gravity. It sits on
/// the ball's model; the physics body (a sphere of diameter 1 scaled per mode) is its parent. It
/// tracks the cell under the ball, remembers the last open cell it settled on, takes items,
/// notices falls and the exit, and keeps the camera and the minimap icon on the ball.
/// </summary>
public sealed class PlayerController : Component
{
    /// <summary>Camera height over the ball and distance behind it.</summary>
    public const float CameraHeight = 8.5f, CameraBack = 3.25f;
    /// <summary>Vertical field of view of the main camera in a window at least <see cref="WideAspect"/> wide.</summary>
    public const float FieldOfView = 55f, WideAspect = 16f / 9f;
    /// <summary>Force of a jump and the step length it acts over: the velocity it gives is the same at any physics step.</summary>
    public const float JumpForce = 500f, JumpStep = 0.02f;
    /// <summary>The model's turn on the ball when the game starts or continues: the face looks back at the camera.</summary>
    public static readonly Vector3 StartPose = new(-20, 180, 0);

    public CatData Cat;
    public int mx, my;
    public int safemx, safemy;
    public Maze maze;
    public float radius = 1f;
    public bool falling;
    public Transform world;
    public Image image;
    public RigidBody rigid;
    public AudioSource audioSource;
    /// <summary>Set while the ball poses for its portrait: the camera and the icon stay where they are.</summary>
    public bool posing;

    GameManager Manager => GameManager.instance;

    protected override void Awake()
    {
        maze = Manager?.maze;
        world = Transform.Parent;
        rigid = world?.GameObject.GetComponent<RigidBody>();
        audioSource = GetComponent<AudioSource>() ?? world?.GameObject.GetComponent<AudioSource>();
        if (maze == null || world == null)
            return;
        mx = safemx = maze.width / 2;
        my = safemy = maze.height - 2;
        world.Position = new Vector3(mx + 0.5f, 0.5f, maze.height - my - 0.5f);
        Transform.LocalEulerAngles = StartPose;
    }

    protected override void Start()
    {
        if (world == null)
            return;
        radius = world.LocalScale.Y * 0.5f;
        // at rest on the floor from the first step, so that nothing settles while the portrait is taken
        var p = world.Position;
        world.Position = new Vector3(p.X, radius, p.Z);
    }

    /// <summary>Builds the cat of an avatar name into the model ("Ginger" when unknown).</summary>
    public void Dress(string avatar)
    {
        var profile = Avatars.Find(avatar) ?? Avatars.Find(Vault.GameData.HideSeekDefaultAvatar) ?? Avatars.All[0];
        Cat = Resources.Load<CatData>("Cats", profile.Name) ?? Avatars.CatDataOf(profile);
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
            if (Transform.GetChild(i).GameObject.Name == "Visual")
                Transform.GetChild(i).GameObject.Destroy();
        var visual = CatModels.Build(Transform, profile);
        // the cat model's ball is a little smaller than the unit body; fill it
        visual.Transform.LocalScale = new Vector3(0.5f / 0.45f);
    }

    /// <summary>How far the ball's height may be off its radius while resting: the solver lets a resting sphere sink up to about 0.01.</summary>
    public const float FloorTolerance = 0.02f;

    public bool OnFloor()
    {
        var y = world.Position.Y;
        return radius - FloorTolerance < y && y < radius + FloorTolerance;
    }

    // the cell, items, falls and the exit on the simulation's step: where the last physics step left the ball
    protected override void FixedUpdate()
    {
        if (maze == null || world == null || posing)
            return;
        var p = world.Position;
        mx = Mathx.RoundToInt(p.X - 0.5f);
        my = Mathx.RoundToInt(maze.height - p.Z - 0.5f);
        if (p.Y < -1f && !falling)
        {
            falling = true;
            Cat?.Yell(audioSource);
        }
        if (p.Y < -16f)
        {
            if (Manager?.ForgiveFall() == true)
            {
                Continue();
                return;
            }
            Manager?.GameOver(false);
            SetEnabled(false);
        }
        if (!OnFloor() || (mx == safemx && my == safemy))
            return;
        if (maze.Open(mx, my))
        {
            safemx = mx;
            safemy = my;
            if (maze.Data[mx, my].item > 0)
                Manager?.GetItem(mx, my);
        }
        if (my == 0 && mx == maze.Exit)
        {
            Manager?.GameOver(true);
            SetEnabled(false);
        }
    }

    protected override void LateUpdate() => LateStep();

    /// <summary>The camera looks down on the ball from behind; the icon follows it on the minimap.</summary>
    public void LateStep()
    {
        if (world == null || posing)
            return;
        var p = world.Position;
        var cam = GameManager.Camera;
        if (cam != null)
        {
            cam.Transform.Position = new Vector3(p.X, CameraHeight, p.Z - CameraBack);
            // a tall window keeps the width of view of a wide one
            var aspect = cam.Aspect;
            cam.FieldOfView = aspect >= WideAspect ? FieldOfView
                : MathF.Min(2f * MathF.Atan(MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad) * WideAspect / aspect) * Mathx.Rad2Deg, 100f);
        }
        Manager?.minimap?.MoveImage(world, image);
    }

    /// <summary>Runs the ball's step and lets physics move it (true), or freezes it (false).</summary>
    public void SetEnabled(bool e)
    {
        Enabled = e;
        if (rigid != null)
            rigid.IsKinematic = !e;
    }

    public void Jump()
    {
        if (OnFloor())
            rigid?.AddForce(new Vector3(0, JumpForce * JumpStep / Time.FixedDelta, 0));
    }

    public void Meow() => Cat?.Meow(audioSource);

    /// <summary>After an extension: back on the last safe cell, at rest.</summary>
    public void Continue()
    {
        falling = false;
        SetEnabled(true);
        mx = safemx;
        my = safemy;
        world.Position = new Vector3(safemx + 0.5f, world.LocalScale.Y * 0.5f, maze.height - safemy - 0.5f);
        world.Rotation = Quaternion.Identity;
        if (rigid != null)
        {
            rigid.Velocity = Vector3.Zero;
            rigid.AngularVelocity = Vector3.Zero;
        }
        Transform.LocalEulerAngles = StartPose;
        LateStep();
    }
}
