/*
 * Paints the maze once and the items after each change into two bitmaps, which are copied to
 * textures shown on top of each other. Setup is called by both Start and UpdateItemMap, so
 * whichever comes first builds the layers. A press sets the direction in expand and enables
 * Update, which resizes the map and disables itself at either end. PlayerController calls
 * MoveImage each frame to keep the ball's icon in place.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Tilt;

/// <summary>
/// The map of the whole maze in a corner (pivot at its top-right corner): a maze layer, an item
/// layer above it and the ball's portrait. A press grows it from 400 to 900 canvas units high or
/// shrinks it back, 25 units a frame; the per-frame step runs only while it resizes.
/// </summary>
public sealed class MinimapController : Component
{
    /// <summary>
    /// Pixels per maze cell along each side.
    /// </summary>
    public const int Scale = 6;
    public const float MinSize = 400, MaxSize = 900, ExpandRate = 25, Alpha = 1f;

    static readonly Color32 BoundsColour = new(255, 0, 0, 255);
    static readonly Color32 ExitColour = new(255, 255, 255, 255);
    static readonly Color32 SolidColour = new(0, 0, 0, 255);
    static readonly Color32 PathColour = new(0, 153, 255, 255);

    public RawImage ItemMapImage;
    public Texture2D maptex, itemtex;
    public GameStatic.Bitmap map, itemmap;
    public int w, h;
    public Vector2 size;
    public int expand;
    public RectTransform rt;

    Maze Maze => GameManager.instance?.maze;

    protected override void Start() => Setup();

    /// <summary>Builds both layers for the manager's maze (once).</summary>
    public void Setup()
    {
        // Returns without effect while no maze exists, so a later call can still build the map.
        if (maptex != null || Maze == null)
            return;
        var maze = Maze;
        w = maze.width * Scale;
        h = maze.height * Scale;
        rt = GetComponent<RectTransform>();
        size.Y = rt.Size.Y;
        // The height leads and the width follows the maze's proportions.
        size.X = size.Y * w / h;
        rt.SetSize(size.X, size.Y);

        maptex = new Texture2D(w, h) { Name = "TiltMap", Filter = TextureFilter.Trilinear };
        itemtex = new Texture2D(w, h) { Name = "TiltItems", Filter = TextureFilter.Trilinear };
        map = new GameStatic.Bitmap(w, h);
        itemmap = new GameStatic.Bitmap(w, h);
        if (ItemMapImage != null)
            ItemMapImage.Texture = itemtex;

        for (var r = 0; r < maze.height; r++)
        {
            for (var k = 0; k < maze.width; k++)
            {
                var part = maze[k, r];
                var colour = part == Maze.Part.Bounds ? BoundsColour
                    : part == Maze.Part.Exit ? ExitColour
                    : (int)part >= 100 ? SolidColour
                    : PathColour;
                // Row 0, the exit row, goes to the highest y, matching the world, where it has the
                // largest z.
                var y = Scale * (maze.height - 1 - r);
                map.Rectangle(Scale * k, y, Scale * k + Scale, y + Scale, colour);
            }
        }
        map.Apply(maptex);
        var own = GetComponent<RawImage>();
        if (own != null)
            own.Texture = maptex;
        // Nothing to resize yet; OnPointerDown enables the step again.
        Enabled = false;
    }

    public void UpdateItemMap()
    {
        Setup();
        var maze = Maze;
        if (itemmap == null || maze == null)
            return;
        // Wiped to transparent first, so taken items vanish and the maze layer shows through.
        Array.Fill(itemmap.map, new Color32(0, 0, 0, 0));
        var colours = CubeColour.Colour;
        // Rows 0 and height - 1 are left out, so the item on the exit is not drawn.
        for (var i = 1; i <= maze.height - 2; i++)
        {
            var r = maze.height - 1 - i;
            for (var k = 0; k < maze.width; k++)
            {
                var item = maze.Data[k, r].item;
                if (item > 0 && item <= colours.Length)
                {
                    var c = colours[item - 1];
                    itemmap.Rectangle(Scale * k, Scale * i, Scale * k + Scale, Scale * i + Scale, new Color32(c.R, c.G, c.B, 255));
                }
            }
        }
        itemmap.Apply(itemtex);
    }

    public void OnPointerDown()
    {
        // A press at full size or while growing shrinks the map; at the smallest size or while
        // shrinking it grows.
        if (size.Y >= MaxSize)
            expand = -1;
        else if (size.Y <= MinSize || expand <= 0)
            expand = 1;
        else
            expand = -1;
        Enabled = true;
    }

    protected override void Update()
    {
        // The clamp lands exactly on an end, which the stop test below relies on; the full way of
        // 500 units takes 20 frames.
        size.Y = Math.Clamp(size.Y + expand * ExpandRate, MinSize, MaxSize);
        size.X = size.Y * w / h;
        rt.SetSize(size.X, size.Y);
        if (size.Y <= MinSize || size.Y >= MaxSize)
        {
            expand = 0;
            Enabled = false;
        }
    }

    /// <summary>Places an icon over the spot of a body on the map.</summary>
    public void MoveImage(Transform t, Image i)
    {
        if (i == null || w == 0)
            return;
        var p = t.Position;
        var icon = i.Transform.Parent?.GameObject.GetComponent<RectTransform>() ?? i.GetComponent<RectTransform>();
        // Offsets run from the top-right corner: x = 0 gives -size.X, the left edge, and x = maze
        // width gives 0.
        icon.AnchoredPosition = new Vector2(size.X * (p.X * Scale) / w - size.X, size.Y * (p.Z * Scale) / h - size.Y);
    }
}
