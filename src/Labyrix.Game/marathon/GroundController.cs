using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Marathon;

/// <summary>
/// The turning cylinder. Everything of the maze is its child: a thing of world row r sits at
/// angle r · 6° in the cylinder's frame and is seen at (r − <see cref="row"/>) · 6°.
/// </summary>
public sealed class GroundController : Component
{
    /// <summary>How far the cylinder has turned, in rows (groundRow).</summary>
    public static float row = StartRow;
    /// <summary>The turn at the start of a run, in rows.</summary>
    public const float StartRow = 8f;

    public GameObject surface;
    public PlayerController player;
    public CapsuleCollider groundCollider;
    public AudioSource audioSource;

    public const float RowAngle = MathF.PI * 2f / 60f;

    protected override void Awake() => row = StartRow;

    protected override void Start()
    {
        if (surface != null)
            surface.Transform.LocalScale = new Vector3(8.549296f, 8.549296f, 6f);
    }

    /// <summary>The position and rotation, in the cylinder's frame, of x offset x on world row r.</summary>
    public static void Place(float x, float r, out Vector3 position, out Quaternion rotation)
    {
        var phi = r * RowAngle;
        position = new Vector3(x + 0.5f, BlockController.R * MathF.Cos(phi), BlockController.R * MathF.Sin(phi));
        rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, phi);
    }

    public void Move(float x, float r, GameObject o)
    {
        Place(x, r, out var p, out var q);
        o.Transform.LocalPosition = p;
        o.Transform.LocalRotation = q;
    }

    public void Add(float x, float r, GameObject o)
    {
        Move(x, r, o);
        o.SetActive(true);
    }

    /// <summary>The cylinder's turn for the current <see cref="row"/>.</summary>
    public void Turn() => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -row * RowAngle);

    /// <summary>The world row under a point of the cylinder's surface given in world space.</summary>
    public static float RowAt(Vector3 p) => row + MathF.Atan2(p.Z, p.Y) / MathF.PI * 30f;
}
