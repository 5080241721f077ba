/*
 * Builds the store page in code and wires it to three helpers on one object: StoreController
 * receives the clicks, StoreLayout the rectangles to arrange, and StorePreviews the parts of the
 * 3D pictures. Build makes the header and four empty pages, then a method per page fills each one.
 * Previews are real objects standing far off in the world, filmed by cameras into textures that
 * the tiles show. The controller's object stays inactive until everything is connected. Click
 * handlers are closures made in loops, so each must capture a variable of its own round of the
 * loop.
 */
using System.Numerics;
using Labyrix.Engine;
using Labyrix.Store;

namespace Labyrix;

/// <summary>
/// Builds the store: a sky backdrop, the header with back button, title and balance, four tabs
/// (power-ups, maze themes, the hide-and-seek cat, settings), the confirmation panel, the
/// keyboard highlight and the 3D previews drawn into textures: a maze piece per theme and the
/// chosen cat turning on a stand. The rows' stocks, prices and quantities are set here.
/// </summary>
public sealed class StoreScene : ISceneBuilder
{
    public string Name => "Store";

    /// <summary>A consumable row as the scene sets it.</summary>
    public sealed record ItemRow(string Pid, string Title, string Text, int Icon, int AdQuantity, int VirtualQuantity, int Cubes);

    /// <summary>The consumables on sale, in their order on the page.</summary>
    public static readonly ItemRow[] ItemRows =
    {
        new("MarathonBombs", "Bombs", "Marathon: blast a way through the walls", IconAtlases.ItemBomb, 1, 5, 500),
        new("MarathonSlows", "Slow-downs", "Marathon: slow the turning world for a while", IconAtlases.ItemSlow, 1, 5, 500),
        new("HideSeekMilks", "Milk", "Hide-and-seek: a burst of speed", IconAtlases.ItemMilk, 1, 5, 1000),
        new("HideSeekJumps", "Jumps", "Hide-and-seek: leap over a wall", IconAtlases.ItemJump, 1, 5, 750),
        new("TiltStops", "Stops", "Tilt: bring the ball to a halt", IconAtlases.ItemStop, 1, 5, 500),
        new("TiltJumps", "Tilt jumps", "Tilt: hop the ball over a wall", IconAtlases.ItemJump, 1, 5, 750),
        new("Dollars", "Prize dollar", "One more dollar in the prize round", IconAtlases.ItemDollar, 0, 1, 2000),
    };

    /// <summary>Where the previews stand, far from each other and from the backdrop.</summary>
    public static readonly Vector3 ThemeStudio = new(1000, 0, 0);
    /// <summary>
    /// Far from ThemeStudio on the other side of the origin, since the theme pieces extend from
    /// there towards larger x.
    /// </summary>
    public static readonly Vector3 CatStudio = new(-500, 0, 0);
    /// <summary>
    /// Used for both width and height of a preview maze, and to find the middle that its camera
    /// looks at.
    /// </summary>
    const int PreviewMazeSize = 9;
    /// <summary>
    /// One seed for all the themes, so that every tile shows the same maze and differs only in its
    /// look.
    /// </summary>
    const int PreviewSeed = 4242;

    static readonly Color RowFace = new(0.16f, 0.2f, 0.42f, 0.9f);
    static readonly Color TileFace = new(0.2f, 0.24f, 0.5f, 0.92f);
    static readonly Color Green = new(0.22f, 0.7f, 0.3f, 1f);
    static readonly Color Teal = new(0.1f, 0.46f, 0.6f, 1f);
    static readonly Color Purple = new(0.52f, 0.32f, 0.82f, 1f);
    static readonly Color Grey = new(0.42f, 0.42f, 0.46f, 0.93f);
    static readonly Color Ink = new(0.12f, 0.1f, 0.2f, 1f);

    public void Build()
    {
        // The atlas, avatars and themes are loaded first: the rows, cat tiles and theme tiles
        // below read them while they are being built.
        IconAtlases.Install();
        GameStatic.LoadAvatars();
        GameStatic.LoadMazeThemes();
        RenderSettings.Ambient = new Color(0.55f, 0.55f, 0.62f);
        RenderSettings.Fog = false;
        RenderSettings.SkyTop = new Color(0.32f, 0.5f, 0.92f);
        RenderSettings.SkyHorizon = new Color(0.98f, 0.8f, 0.9f);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.Clear = CameraClear.Sky;
        // The preview cameras use depths of -20 and the portrait camera -30, below this one.
        cam.Depth = 0;

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 1.1f;
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);

        var storeGo = new GameObject("StoreController");
        // Inactive while it is wired. The last statement of Build switches it on, when the pages,
        // the confirmation panel and the fader are all in place.
        storeGo.SetActive(false);
        var store = storeGo.AddComponent<StoreController>();
        store.audioSource = storeGo.AddComponent<AudioSource>();
        store.audioBought = Sounds.Award;
        store.audioRefused = Sounds.Error;
        // Many elements below are created centred at position zero and then registered here, so
        // their final places are a matter for the layout and not for the numbers in this method.
        var layout = storeGo.AddComponent<StoreLayout>();

        var canvas = Canvas.Create("StoreCanvas");
        var root = UiKit.Rect(canvas.Transform, "Store", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(StoreLayout.MinWidth, StoreLayout.MinHeight));
        layout.Root = root;

        // header
        store.back = UiKit.Pill(root.Transform, "Back", "Back", new Color(0.9f, 0.36f, 0.32f), Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(210, 76), store.Back);
        layout.Back = store.back.GetComponent<RectTransform>();
        var title = UiKit.Label(root.Transform, "Title", "Store", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(560, 86), 70, UiKit.Gold, outline: 4f);
        title.Bold = true;
        layout.Title = title.Rect;
        var balance = UiKit.Panel(root.Transform, "Balance", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(300, 76), new Color(0.1f, 0.1f, 0.22f, 0.85f), 30f);
        layout.Balance = balance.Rect;
        store.Cubes = UiKit.Label(balance.Transform, "Cubes", "", UiKit.Centre, UiKit.Centre, new Vector2(0, 2), new Vector2(280, 70), 44, UiKit.Gold, outline: 2.5f);
        store.Cubes.Bold = true;
        // Together with the wrapping switched off below, this makes a long balance shrink inside
        // its panel instead of breaking onto a second line.
        store.Cubes.AutoShrink = true;
        store.Cubes.WordWrap = false;
        store.Status = UiKit.Label(root.Transform, "Status", "", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(1000, 54), 36, Color.White);
        layout.Status = store.Status.Rect;

        // pages and tabs
        var names = new[] { "Power-ups", "Maze themes", "Cats", "Settings" };
        layout.Pages = new RectTransform[names.Length];
        layout.Tabs = new Button[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            // Declared inside the loop so that each tab's click keeps its own page. A closure over
            // i would see 4 for all the tabs.
            var page = (StoreLayout.Page)i;
            layout.Pages[i] = UiKit.Rect(root.Transform, page + "Page", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(1200, 600));
            layout.Tabs[i] = UiKit.Pill(root.Transform, "Tab" + page, names[i], StoreLayout.TabOff, UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(300, 64), () => layout.ShowPage(page));
            layout.Tabs[i].GetComponentInChildren<Label>().FontSize = 30;
        }

        // The order of these calls matters: BuildThemes returns the cameras that the previews
        // need, and BuildCats writes its stage into the previews object, which must exist by then.
        BuildItems(store, layout, layout.Pages[0]);
        var themeCameras = BuildThemes(store, layout, layout.Pages[1]);
        var previews = storeGo.AddComponent<StorePreviews>();
        previews.store = store;
        previews.ThemeCameras = themeCameras;
        previews.ThemesPage = layout.Pages[1].GameObject;
        previews.CatsPage = layout.Pages[2].GameObject;
        BuildCats(store, layout, previews, layout.Pages[2]);
        BuildSettings(store, layout, layout.Pages[3]);
        // Comes after the four pages have been filled, so the store opens on the power-ups with
        // its content complete.
        layout.ShowPage(StoreLayout.Page.Items);

        BuildConfirm(store, layout);

        // Order 20 is above the confirmation canvas's 10, so the highlight is not hidden behind
        // that panel.
        var focusCanvas = Canvas.Create("FocusCanvas", 20);
        var frame = UiKit.Rect(focusCanvas.Transform, "Focus", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        var frameImage = frame.GameObject.AddComponent<Image>();
        frameImage.Sprite = new Sprite(StoreArt.Frame);
        frameImage.Type = ImageType.Sliced;
        frameImage.SliceFraction = StoreArt.Slice;
        frameImage.SliceBorder = new Vector4(30, 30, 30, 30);
        // The frame lies over the highlighted control, so it must let clicks through to it.
        frameImage.RaycastTarget = false;
        // Hidden at first. The navigator gets the frame and the root whose controls it may move
        // between.
        frame.GameObject.SetActive(false);
        var nav = storeGo.AddComponent<StoreNavigator>();
        nav.Scope = root.Transform;
        nav.Frame = frame;
        nav.store = store;

        store.fade = Fader.Create();
        storeGo.AddComponent<StoreFeedback>().store = store;
        // Added only when steps were given, and before activation so that it starts along with the
        // store.
        if (StoreWalk.Steps.Length > 0)
            storeGo.AddComponent<StoreWalk>();
        storeGo.SetActive(true);
    }

    // ---- power-ups ----

    static void BuildItems(StoreController store, StoreLayout layout, RectTransform page)
    {
        // Makes one row per entry of ItemRows, in that order, and gives the layout the rows'
        // rectangles. The two button covers capture row, which is declared inside the loop, so
        // each click concerns its own product.
        var rows = new RectTransform[ItemRows.Length];
        for (var i = 0; i < ItemRows.Length; i++)
        {
            var d = ItemRows[i];
            var face = UiKit.Panel(page.Transform, d.Pid, UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(1200, 100), RowFace, 30f);
            // The panel behind the row takes no clicks; the buttons on it do.
            face.RaycastTarget = false;
            var go = face.GameObject;
            rows[i] = face.Rect;
            var row = go.AddComponent<RowController>();
            // Copies the offer into the row's data. Bombs, for example, give 1 for an advert or 5
            // for 500 cubes; the prize dollar has an advert quantity of 0 and gives 1 for 2000
            // cubes.
            row.data = new ItemData { kind = Kind.Item, pid = d.Pid, AdQuantity = d.AdQuantity, VirtualQuantity = d.VirtualQuantity, cubes = d.Cubes };

            var icon = UiKit.Raw(go.Transform, "Icon", IconAtlases.Items, IconAtlases.CellRect(d.Icon), UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(80, 80));
            _ = icon;
            // The second line is set 10 smaller by the size tag, and the whole text shrinks
            // further if it does not fit.
            row.Description = UiKit.Label(go.Transform, "Description", d.Title + "\n<size=-10>" + d.Text + "</size>", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(400, 90), 36, Color.White, TextAnchor.MiddleLeft, 2f);
            row.Description.AutoShrink = true;

            var stock = UiKit.Rect(go.Transform, "Stock", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-540, 0), new Vector2(150, 90));
            // Anchoring to the full height of the row's right edge makes SizeDelta's y relative to
            // the row. With -8, a row of 100 has a stock column of 92 that follows if the row is
            // resized. The size is set after the anchors because its meaning depends on them.
            stock.AnchorMin = new Vector2(1, 0);
            stock.AnchorMax = new Vector2(1, 1);
            stock.SizeDelta = new Vector2(150, -8);
            UiKit.Label(stock.Transform, "Caption", "in stock", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(150, 24), 20, new Color(0.8f, 0.84f, 1f), outline: 0f);
            // Starts empty: the number owned is not known to this method, so the row keeps the
            // label to be filled in later.
            row.Count = UiKit.Label(stock.Transform, "Count", "", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(150, 50), 42, Color.White, outline: 2.5f);
            row.Count.Bold = true;

            (row.AdButton, row.Ad, row.AdDisableImage) = PriceButton(go.Transform, "AdButton", Purple, new Vector2(-290, 0), 170, () => store.Buy(row, Store.Mode.Ad));
            (row.VirtualButton, row.Virtual, row.VirtualDisableImage) = PriceButton(go.Transform, "CubeButton", Teal, new Vector2(-18, 0), 262, () => store.Refuse(row));
        }
        layout.ItemRows = rows;
    }

    /// <summary>
    /// A two-line price button on the right of a row, with its grey cover as the last child: the
    /// cover catches the clicks that the button cannot take (coverClick, when given).
    /// </summary>
    static (Button, Label, GameObject) PriceButton(Transform row, string name, Color colour, Vector2 right, float width, Action coverClick)
    {
        var size = new Vector2(width, 84);
        // The button is made with an empty caption and no click action. It goes back to the
        // caller, which stores it in the row with its label and cover.
        var b = UiKit.Pill(row, name, "", colour, new Vector2(1, 0.5f), new Vector2(1, 0.5f), right, size, null);
        var rt = b.GetComponent<RectTransform>();
        rt.AnchorMin = new Vector2(1, 0);
        rt.AnchorMax = new Vector2(1, 1);
        // The height follows the row: a row of 100 less 16 gives 84, the same as in size above.
        rt.SizeDelta = new Vector2(width, -16);
        // Looked up before the cover adds a label of its own, so the pill's label is the one
        // found.
        var label = b.GetComponentInChildren<Label>();
        label.FontSize = 28;
        label.LineSpacing = 0.92f;
        label.Rect.Stretch(10, 4, 10, 4);
        // As the last child the cover is drawn over the button and gets its clicks first. Children
        // added after it would show through on top.
        var cover = new GameObject("Cover", b.Transform);
        cover.AddComponent<RectTransform>().Stretch();
        var img = cover.AddComponent<Image>();
        img.Sprite = new Sprite(WidgetTextures.Pill);
        img.Type = ImageType.Sliced;
        img.SliceFraction = WidgetTextures.PillSlice;
        img.SliceBorder = new Vector4(34, 34, 34, 34);
        img.Color = Grey;
        var coverButton = cover.AddComponent<Button>();
        coverButton.TargetGraphic = img;
        // The two covers differ: on the advert button a click still calls Buy in advert mode, on
        // the cube button it calls Refuse. Adding null is harmless in C# and leaves the cover with
        // no action.
        coverButton.OnClick += coverClick;
        // the cover shows the same text, greyed
        var shade = UiKit.Label(cover.Transform, "Text", "", UiKit.Centre, UiKit.Centre, Vector2.Zero, size, 28, new Color(0.85f, 0.85f, 0.88f), outline: 0f);
        shade.Rect.Stretch(10, 4, 10, 4);
        shade.LineSpacing = 0.92f;
        cover.AddComponent<CoverText>().Source = label;
        // The button starts usable. The row holds the cover as its "disable image" and switches it
        // on to block the button.
        cover.SetActive(false);
        return (b, label, cover);
    }

    // ---- choices ----

    static RowController ChoiceTile(StoreController store, Transform page, string pid, Kind kind, string caption, out RawImage picture, out RectTransform tile)
    {
        // One selectable tile for a theme or a cat: picture on top, tick box and name below. The
        // caller gets the picture and rectangle through out parameters, because the texture and
        // the position are decided there.
        var face = UiKit.Panel(page, pid, UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(300, 260), TileFace, 30f);
        tile = face.Rect;
        var go = face.GameObject;
        picture = UiKit.Raw(go.Transform, "Picture", null, new Rect(0, 0, 1, 1), UiKit.Centre, UiKit.Centre, Vector2.Zero, Vector2.One);
        // Leaves 14 free at the sides and top and 70 at the bottom, where the name takes up 8 to
        // 66.
        picture.Rect.Stretch(14, 70, 14, 14);
        var box = new GameObject("Box", go.Transform);
        box.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(16, 12), new Vector2(50, 50));
        var boxImage = box.AddComponent<Image>();
        boxImage.Sprite = new Sprite(StoreArt.Box);
        boxImage.Type = ImageType.Sliced;
        boxImage.SliceFraction = StoreArt.Slice;
        boxImage.SliceBorder = new Vector4(14, 14, 14, 14);
        boxImage.RaycastTarget = false;
        var tick = UiKit.Raw(box.Transform, "Tick", StoreArt.Tick, new Rect(0, 0, 1, 1), UiKit.Centre, UiKit.Centre, new Vector2(2, 4), new Vector2(56, 56));
        tick.Color = Green;
        var label = UiKit.Label(go.Transform, "Description", caption, Vector2.Zero, Vector2.Zero, new Vector2(74, 8), new Vector2(10, 58), 32, Color.White, TextAnchor.MiddleLeft, 2f);
        label.Rect.AnchorMax = new Vector2(1, 0);
        // With the anchors spanning the tile's width, -90 means the tile's width less 90: 210 on a
        // tile of 300. Starting at 74, the name ends 16 before the right edge.
        label.Rect.SizeDelta = new Vector2(-90, 58);
        // a long name goes on two lines word by word, never broken inside a word
        label.Text = caption.Replace(' ', '\n');
        label.WordWrap = false;
        label.AutoShrink = true;
        label.LineSpacing = 0.85f;

        var toggle = go.AddComponent<Toggle>();
        toggle.Checkmark = tick;
        // No Button is added here: the code counts on Toggle having put one on the same object.
        toggle.GetComponent<Button>().TargetGraphic = face;
        // The default choice starts ticked. Setting it without notification keeps the building of
        // the page from counting as a choice by the user.
        toggle.SetWithoutNotify(kind == Kind.Default);
        var row = go.AddComponent<RowController>();
        row.data = new ItemData { kind = kind, pid = pid };
        row.Description = label;
        row.Checkbox = toggle;
        row.store = store;
        return row;
    }

    static Camera[] BuildThemes(StoreController store, StoreLayout layout, RectTransform page)
    {
        // Makes a tile for each theme name and, where theme data was loaded, a preview piece with
        // its camera. The tiles follow the order of the names.
        var names = MazeThemes.Names;
        var tiles = new RectTransform[names.Length];
        var cameras = new List<Camera>();
        for (var i = 0; i < names.Length; i++)
        {
            var name = names[i];
            var kind = name == Vault.GameData.MazeThemeDefault ? Kind.Default : Kind.Selectable;
            ChoiceTile(store, page.Transform, Vault.GameData.MazeThemePrefix + name, kind, name, out var picture, out tiles[i]);
            // A name without loaded data keeps its tile but gets no picture and no camera. The
            // returned array can therefore be shorter than the list of names, so a camera's index
            // need not match its tile's.
            if (GameStatic.MazeThemes.TryGetValue(name, out var theme))
            {
                // 384 x 256 has the ratio 1.5 that is registered for cropping below; change the
                // two together.
                var target = new RenderTexture(384, 256) { Name = "Theme " + name };
                // Pieces stand 40 apart along x, the third at 1080. A maze is 9 cells wide, which
                // leaves a wide gap to its neighbour.
                cameras.Add(ThemePiece(name, theme, ThemeStudio + new Vector3(i * 40, 0, 0), target));
                picture.Texture = target;
                layout.Cropped.Add((picture, 1.5f));
            }
        }
        layout.ThemeTiles = tiles;
        return cameras.ToArray();
    }

    /// <summary>A small maze in one theme with a camera looking down on it at an angle.</summary>
    static Camera ThemePiece(string name, MazeThemeData theme, Vector3 at, RenderTexture target)
    {
        // Creates the maze first, then the camera, then the model, since the modeler needs both of
        // the others before it builds.
        var piece = new GameObject("ThemePiece " + name);
        piece.Transform.Position = at;
        var maze = piece.AddComponent<Maze>();
        maze.seed = PreviewSeed;
        maze.width = PreviewMazeSize;
        maze.height = PreviewMazeSize;
        // Seed and size must be set before this call, and the maze must be generated before the
        // modeler builds walls from it.
        maze.Generate();

        var camGo = new GameObject("ThemeCamera " + name);
        // The maze extends from its position towards +x and +z, so its middle is 4.5 along each.
        var centre = at + new Vector3(PreviewMazeSize * 0.5f, 0, PreviewMazeSize * 0.5f);
        // 6.2 up and 5.4 back gives a downward angle of atan(6.2 / 5.4), about 49 degrees, which
        // is the pitch set next. Moving the camera means working out the pitch again, or the maze
        // slides out of the middle.
        camGo.Transform.Position = centre + new Vector3(0, 6.2f, -5.4f);
        camGo.Transform.EulerAngles = new Vector3(49, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 46;
        cam.Clear = CameraClear.Sky;
        cam.Depth = -20;
        cam.DrawsUI = false;
        cam.TargetTexture = target;

        var modeler = piece.AddComponent<MazeModeler>();
        modeler.maze = maze;
        // Gives the piece its own theme, so the previews can show different themes side by side.
        // It is set before Build, which does the modelling.
        modeler.ThemeOverride = theme;
        modeler.Camera = cam;
        modeler.Build(MazeModeler.Mode.All);
        return cam;
    }

    /// <summary>What the cat chosen on the Cats page is for.</summary>
    public const string CatUse = "Your cat in Hide & Seek, Marathon and Tilt";

    /// <summary>
    /// Fills the Cats page in two parts: a stage with the chosen cat on a turntable, whose name,
    /// description, turntable and camera are handed to the previews object, and a tile per avatar,
    /// whose portrait arrives through a callback.
    /// </summary>
    static void BuildCats(StoreController store, StoreLayout layout, StorePreviews previews, RectTransform page)
    {
        // the stand: the chosen cat turning in a soft light
        var stage = UiKit.Panel(page.Transform, "Stage", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(400, 600), TileFace, 30f);
        layout.Stage = stage.Rect;
        var target = new RenderTexture(512, 512) { Name = "CatStand" };
        var picture = UiKit.Raw(stage.Transform, "Picture", target, new Rect(0, 0, 1, 1), UiKit.Centre, UiKit.Centre, Vector2.Zero, Vector2.One);
        // The 150 at the bottom clears the texts: the description takes up 12 to 92 and the name
        // 92 to 148. The 58 at the top makes room for the line on what the cat is for.
        picture.Rect.Stretch(14, 150, 14, 58);
        // Ratio 1 goes with the square 512 x 512 texture.
        layout.Cropped.Add((picture, 1f));
        // the choice is the cat of hide-and-seek, and Marathon's runner and Tilt's ball wear it too
        var use = UiKit.Label(stage.Transform, "Use", CatUse, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(10, 44), 26, Color.White, outline: 1.5f);
        // Spans the label across the stage, so a SizeDelta of -24 makes it 376 wide on a stage of
        // 400. The name and description below are stretched the same way, with 30 less than the
        // stage's width.
        use.Rect.AnchorMin = new Vector2(0, 1);
        use.Rect.AnchorMax = new Vector2(1, 1);
        use.Rect.SizeDelta = new Vector2(-24, 44);
        use.WordWrap = false;
        use.AutoShrink = true;
        previews.StageName = UiKit.Label(stage.Transform, "Name", "", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 92), new Vector2(10, 56), 44, UiKit.Gold);
        previews.StageName.Bold = true;
        previews.StageName.Rect.AnchorMin = new Vector2(0, 0);
        previews.StageName.Rect.AnchorMax = new Vector2(1, 0);
        previews.StageName.Rect.SizeDelta = new Vector2(-30, 56);
        previews.StageDescription = UiKit.Label(stage.Transform, "About", "", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(10, 80), 26, Color.White, outline: 1.5f);
        previews.StageDescription.Rect.AnchorMin = new Vector2(0, 0);
        previews.StageDescription.Rect.AnchorMax = new Vector2(1, 0);
        previews.StageDescription.Rect.SizeDelta = new Vector2(-30, 80);
        previews.StageDescription.AutoShrink = true;

        var stand = new GameObject("CatStand");
        stand.Transform.Position = CatStudio;
        var disc = new GameObject("Stand", stand.Transform).AddComponent<MeshRenderer>();
        disc.Mesh = MeshFactory.UnitCylinder;
        disc.Material = new Material("Stand") { Color = new Color(0.98f, 0.78f, 0.45f), Shininess = 0.2f };
        disc.Transform.LocalScale = new Vector3(1.5f, 0.08f, 1.5f);
        // Half of the disc's height of 0.08, so that its underside rests at the stand's origin and
        // its top lies at 0.08.
        disc.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        var turntable = new GameObject("Turntable", stand.Transform);
        // The top of the disc plus one body radius, so a cat built around the turntable's origin
        // sits on the disc. A different disc height has to be changed here as well.
        turntable.Transform.LocalPosition = new Vector3(0, 0.08f + CatModels.BodyRadius, 0);
        previews.Turntable = turntable.Transform;
        var camGo = new GameObject("StandCamera");
        camGo.Transform.Position = CatStudio + new Vector3(0, 1.35f, -2.45f);
        // Looking down 22 degrees from 1.35 up and 2.45 back, the view meets the stand's axis
        // about 0.36 above its base, near the cat and not the disc.
        camGo.Transform.EulerAngles = new Vector3(22, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 38;
        cam.Clear = CameraClear.Color;
        cam.Background = new Color(0.62f, 0.78f, 1f, 1f);
        cam.Depth = -20;
        cam.DrawsUI = false;
        cam.TargetTexture = target;
        // The previews object is given the camera, so that the stage's drawing can be controlled
        // from there.
        previews.StageCamera = cam;

        // tiles with a portrait of each cat, taken once
        var studio = BuildStudio();
        var cats = Avatars.All;
        var tiles = new RectTransform[cats.Count];
        for (var i = 0; i < cats.Count; i++)
        {
            var p = cats[i];
            // The avatar that bears the default name gets the default kind, so ChoiceTile shows it
            // ticked at first.
            var kind = p.Name == Vault.GameData.HideSeekDefaultAvatar ? Kind.Default : Kind.Selectable;
            ChoiceTile(store, page.Transform, Vault.GameData.HideSeekPrefix + p.Name, kind, p.Name, out var portrait, out tiles[i]);
            portrait.Rect.Stretch(14, 70, 14, 14);
            layout.Cropped.Add((portrait, 1f));
            var image = portrait;
            // The sprite comes through a callback that may run after this method has returned. The
            // closure therefore holds the image of this round of the loop, so each portrait lands
            // on its own tile.
            studio.Request(p, sprite =>
            {
                image.Texture = sprite.Texture;
                // The whole texture is selected again before cropping, so the crop is worked out
                // from the full picture and not from an earlier one.
                image.UvRect = new Rect(0, 0, 1, 1);
                StoreLayout.CropNow(image, 1f);
            });
        }
        layout.CatTiles = tiles;
    }

    /// <summary>
    /// Portrait camera for the tiles: it looks straight down from 2 above the staging point where
    /// the studio puts its models. The background is opaque, so the portraits match the sky blue of
    /// the cat's stage.
    /// </summary>
    static KidsFind.PortraitStudio BuildStudio()
    {
        var go = new GameObject("PortraitCamera");
        go.Transform.Position = KidsFind.PortraitStudio.Staging + new Vector3(0, 2, 0);
        go.Transform.EulerAngles = new Vector3(90, 0, 0);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 0.55f;
        cam.Clear = CameraClear.Color;
        cam.Background = new Color(0.62f, 0.78f, 1f, 1f);
        cam.Depth = -30;
        cam.DrawsUI = false;
        cam.TargetTexture = new RenderTexture(192, 192) { Name = "StorePortrait" };
        var studio = go.AddComponent<KidsFind.PortraitStudio>();
        studio.ModelFactory = (parent, profile) => CatModels.Build(parent, profile);
        return studio;
    }

    // ---- settings ----

    static void BuildSettings(StoreController store, StoreLayout layout, RectTransform page)
    {
        // Builds two panels, one toggle per quality level and one for the title music. The toggles
        // report to the store controller, and the layout gets the two panels to place.
        var quality = UiKit.Panel(page.Transform, "QualityPanel", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(1200, 250), RowFace, 30f);
        quality.RaycastTarget = false;
        UiKit.Label(quality.Transform, "Caption", "Render quality\n<size=-12>Low is lightest on the computer; High adds finer shadows and smooth edges.</size>",
            new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(1100, 100), 38, Color.White, outline: 2f);
        var levels = QualitySettings.Names;
        for (var i = 0; i < levels.Length; i++)
        {
            // Centres the toggles whatever their number: three stand at -330, 0 and 330, two at
            // -165 and 165. Being 300 wide, they have 30 between them. Dividing by 2f matters, as
            // integer division would push an even number off centre.
            var t = SettingToggle(quality.Transform, levels[i] + StoreController.QualityToggleSuffix, levels[i], new Vector2((i - (levels.Length - 1) / 2f) * 330, -50));
            var toggle = t;
            // The new value is ignored and the toggle itself is passed, so the controller can tell
            // which level was clicked. The handler is attached after the toggle's first state is
            // set.
            t.OnValueChanged += _ => store.QualityToggled(toggle);
        }
        var music = UiKit.Panel(page.Transform, "MusicPanel", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(1200, 180), RowFace, 30f);
        music.RaycastTarget = false;
        UiKit.Label(music.Transform, "Caption", "Title music", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(1100, 60), 38, Color.White, outline: 2f);
        var musicToggle = SettingToggle(music.Transform, StoreController.MusicToggleName, "Play", new Vector2(0, -30));
        // Passes nothing along, so the controller has to read the music toggle's state for itself.
        musicToggle.OnValueChanged += _ => store.MusicChanged();
        layout.SettingsPanels = new[] { quality.Rect, music.Rect };
    }

    /// <summary>
    /// A tick box with a caption beside it. Unlike ChoiceTile it has no row controller or product
    /// behind it; the caller attaches the action.
    /// </summary>
    static Toggle SettingToggle(Transform parent, string name, string caption, Vector2 position)
    {
        var face = UiKit.Panel(parent, name, UiKit.Centre, UiKit.Centre, position, new Vector2(300, 84), TileFace, 30f);
        var box = new GameObject("Box", face.Transform);
        box.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(52, 52));
        var boxImage = box.AddComponent<Image>();
        boxImage.Sprite = new Sprite(StoreArt.Box);
        boxImage.Type = ImageType.Sliced;
        boxImage.SliceFraction = StoreArt.Slice;
        boxImage.SliceBorder = new Vector4(14, 14, 14, 14);
        boxImage.RaycastTarget = false;
        var tick = UiKit.Raw(box.Transform, "Tick", StoreArt.Tick, new Rect(0, 0, 1, 1), UiKit.Centre, UiKit.Centre, new Vector2(2, 4), new Vector2(58, 58));
        tick.Color = Green;
        UiKit.Label(face.Transform, "Label", caption, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(84, 0), new Vector2(200, 70), 36, Color.White, TextAnchor.MiddleLeft, 2f);
        var toggle = face.GameObject.AddComponent<Toggle>();
        toggle.Checkmark = tick;
        toggle.GetComponent<Button>().TargetGraphic = face;
        // Starts unticked and raises no event. The saved setting is not read here, so it has to be
        // shown by whoever knows it.
        toggle.SetWithoutNotify(false);
        return toggle;
    }

    // ---- confirmation ----

    static void BuildConfirm(StoreController store, StoreLayout layout)
    {
        // Order 10 places the panel over the store page and under the keyboard highlight's 20.
        // Modal marks it as holding the input while it is open.
        var canvas = Canvas.Create("ConfirmCanvas", 10);
        canvas.Modal = true;
        var confirm = canvas.GameObject.AddComponent<ConfirmController>();
        // The dimming layer stretches over the whole canvas, while the card sits in a root of
        // fixed size that the layout arranges. It is created first, so it is drawn behind the
        // card.
        var dim = UiKit.Stretch(canvas.Transform, "Dim");
        dim.GameObject.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.1f, 0.6f);
        var root = UiKit.Rect(canvas.Transform, "ConfirmRoot", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(StoreLayout.MinWidth, StoreLayout.MinHeight));
        layout.ConfirmRoot = root;
        var card = UiKit.Panel(root.Transform, "Card", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(860, 520), new Color(1f, 0.97f, 0.9f, 1f), 40f);
        var heading = UiKit.Label(card.Transform, "Heading", "Buy this?", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(780, 70), 54, Ink, outline: 0f);
        heading.Bold = true;
        confirm.Icon = UiKit.Raw(card.Transform, "Icon", IconAtlases.Items, IconAtlases.CellRect(0), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(50, 30), new Vector2(150, 150));
        // Text and price start empty. They belong to the ConfirmController, which is given the
        // labels because each product has its own.
        confirm.Description = UiKit.Label(card.Transform, "Description", "", UiKit.Centre, UiKit.Centre, new Vector2(90, 60), new Vector2(560, 120), 40, Ink, TextAnchor.MiddleLeft, 0f);
        confirm.Description.AutoShrink = true;
        var price = UiKit.Panel(card.Transform, "PricePanel", UiKit.Centre, UiKit.Centre, new Vector2(90, -50), new Vector2(560, 80), new Color(0.16f, 0.2f, 0.42f, 1f), 30f);
        confirm.Cubes = UiKit.Label(price.Transform, "Cubes", "", UiKit.Centre, UiKit.Centre, new Vector2(0, 2), new Vector2(540, 70), 46, UiKit.Gold, outline: 2.5f);
        confirm.Cubes.Bold = true;
        // Centred 170 to either side and 300 wide, the two buttons leave a gap of 40. Both report
        // to the store controller, not to the panel.
        confirm.ConfirmButton = UiKit.Pill(card.Transform, "Confirm", "Buy", Green, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-170, 36), new Vector2(300, 96), store.Confirm);
        confirm.CancelButton = UiKit.Pill(card.Transform, "Cancel", "Cancel", new Color(0.55f, 0.55f, 0.6f), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(170, 36), new Vector2(300, 96), store.Cancel);
        store.ConfirmPanel = confirm;
        // Closed at first. The ConfirmController sits on the canvas object itself, so it is
        // inactive as well until the canvas is switched on.
        canvas.GameObject.SetActive(false);
    }
}
