using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.KidsFind;

/// <summary>
/// Turns presses on the maze into targets for the user's cat: a click walks there, a press held
/// longer than <see cref="JumpTime"/> leaps (at once, without waiting for the release). The
/// keys and a gamepad drive the cat too: arrows, WASD, d-pad or stick choose its way (see
/// <see cref="Steering"/>), Space or the pad's A leaps, M or X drinks milk.
/// </summary>
public sealed class Floor : Component
{
    public const float JumpTime = 0.35f;

    public BoxCollider boxcollider;
    public float downtime;
    public bool down;

    protected override void Start()
    {
        Steering.Reset();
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
        Steering.Read(out var pressed, out var held);
        if (Time.Scale <= 0f)
            return;
        // each press once, and a held way again whenever the cat stands without one
        if (pressed != Direction.None)
            user.Steer(pressed);
        else if (held != Direction.None && user.held == Direction.None && user.IsStopped)
            user.Steer(held);
        if (KeyBindings.Pressed(GameAction.Jump))
            user.LeapAhead();
    }
}
