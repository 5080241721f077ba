using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>Turns a tap on the maze's floor into a walking target for the user's cat.</summary>
public sealed class Floor : Component
{
    public BoxCollider boxcollider;

    protected override void Start()
    {
        boxcollider ??= GetComponent<BoxCollider>() ?? AddComponent<BoxCollider>();
        var maze = GameManager.maze;
        if (maze == null)
            return;
        boxcollider.Center = new Vector3(maze.width / 2, 0.5f, maze.height / 2);
        boxcollider.Size = new Vector3(maze.width + 3, 0.1f, maze.height + 3);
    }

    protected override void Update()
    {
        if (Time.Scale <= 0f || !Input.PointerPressed)
            return;
        var cam = GameManager.Camera;
        var user = GameManager.user;
        if (cam == null || user == null)
            return;
        var pointer = Input.PointerPosition;
        if (!cam.PixelRect.Contains(pointer) || GameStatic.IsPointerOverEventSystem())
            return;
        if (boxcollider.Raycast(cam.ScreenPointToRay(pointer), out var hit, 1000f))
        {
            // a click takes over from a way chosen on the keys
            user.steer = Direction.None;
            user.UserNavigateTo(hit.Point.X, hit.Point.Z - 0.25f);
        }
    }
}
