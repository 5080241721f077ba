using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.KidsFind;

/// <summary>
/// Turns presses on the maze into targets for the user's cat: a click walks there, a press held
/// longer than <see cref="JumpTime"/> leaps (at once, without waiting for the release). The
/// keyboard drives the cat too: arrows or WASD walk, Space leaps, M drinks milk.
/// </summary>
public sealed class Floor : Component
{
    public const float JumpTime = 0.35f;

    public BoxCollider boxcollider;
    public float downtime;
    public bool down;

    protected override void Start()
    {
        boxcollider ??= GetComponent<BoxCollider>() ?? AddComponent<BoxCollider>();
        var maze = GameManager.instance?.maze;
        if (maze == null)
            return;
        boxcollider.Center = new Vector3((maze.width + 1) / 2, 0.5f, (maze.height + 1) / 2);
        boxcollider.Size = new Vector3(maze.width + 3, 0.1f, maze.height + 3);
    }

    protected override void Update()
    {
        var user = GameManager.user;
        var gm = GameManager.instance;
        if (user == null || gm == null || gm.gameover)
            return;
        Keyboard(user);
        if (!down)
        {
            if (Input.PointerPressed && !GameStatic.IsPointerOverEventSystem() && Time.Scale > 0f)
            {
                downtime = Time.Now;
                down = true;
            }
            return;
        }
        var held = Time.Now - downtime;
        if (!Input.PointerReleased && Input.PointerHeld && !(held > JumpTime))
            return;
        down = false;
        var cam = GameManager.Camera;
        if (cam == null || boxcollider == null)
            return;
        if (boxcollider.Raycast(cam.ScreenPointToRay(Input.PointerPosition), out var hit, 1000f))
            user.NavigateTo(hit.Point.X, hit.Point.Z - 0.15f, held > JumpTime);
    }

    static void Keyboard(PlayerController user)
    {
        if (Time.Scale <= 0f)
            return;
        var dir = Direction.None;
        if (Input.GetKey(Key.Up) || Input.GetKey(Key.W))
            dir = Direction.Up;
        else if (Input.GetKey(Key.Down) || Input.GetKey(Key.S))
            dir = Direction.Down;
        else if (Input.GetKey(Key.Left) || Input.GetKey(Key.A))
            dir = Direction.Left;
        else if (Input.GetKey(Key.Right) || Input.GetKey(Key.D))
            dir = Direction.Right;
        if (dir != user.held)
        {
            var wasHeld = user.held != Direction.None;
            user.held = dir;
            // letting go walks on to the next crossing, as a cat set off by a click does
            if (dir == Direction.None && wasHeld)
                user.next = Direction.None;
        }
        if (Input.GetKeyDown(Key.Space))
            user.LeapAhead();
    }
}
