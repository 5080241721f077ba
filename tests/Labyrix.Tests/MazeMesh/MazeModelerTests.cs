/*
 * Checks the section meshes, scene objects, colliders and materials that MazeModeler cuts from a
 * maze grid, and which sections are active as frames pass. Each test builds its maze and modeler
 * inside the callback given to Host, which runs it as the scene's build step, so the captured
 * locals are set once Host returns. Grid rows and mesh Z run in opposite directions: row y of a
 * maze of height h fills Z from h - 1 - y to h - y, which puts row 0 at the far end. Theme,
 * quality level and route trail are reached through static members, so the class belongs to the
 * "Engine" collection, whose tests do not run in parallel with each other.
 */
using System.Numerics;
using Labyrix.Engine;
using static Labyrix.Tests.MazeMesh.MazeMeshFixture;

namespace Labyrix.Tests.MazeMesh;

using Maze = Labyrix.Maze;

// The meshes cut from the grid: sections, bounds, walls, Tilt tiles, buffers and materials.
[Collection("Engine")]
public class MazeModelerTests
{
    /// <summary>
    /// A section takes ten rows, and what is left over either joins the last section or forms its
    /// own. Height 151 leaves one row, so section 14 starts at row 140 and holds 11 rows; height 85
    /// leaves five, which become a ninth section starting at row 80.
    /// </summary>
    [Theory]
    [InlineData(151, 15, 140)]
    [InlineData(85, 9, 80)]
    [InlineData(125, 13, 120)]
    [InlineData(21, 2, 10)]
    public void SectionsHoldTenRowsAndTheLeftoverRule(int height, int sections, int lastFirstRow)
    {
        MazeModeler modeler = null;
        Host(() => modeler = Build(Generate(12, height)));

        Assert.Equal(sections, modeler.sections);
        Assert.Equal(sections, modeler.walls.Length);
        for (var d = 0; d < sections; d++)
        {
            Assert.Equal("WallRow" + d, modeler.walls[d].Name);
            Assert.Equal("BoundSection" + d, modeler.bounds[d].Name);
            Assert.Equal("FloorSection" + d, modeler.floors[d].Name);
        }
        // the last floor covers the rows from lastFirstRow to the bottom (mesh Z 0 .. height - lastFirstRow)
        var floor = modeler.floorsRenderer[sections - 1].Mesh.Bounds;
        Assert.Equal(0f, floor.Min.Z);
        Assert.Equal(height - lastFirstRow, floor.Max.Z);
        // GetSection takes a grid row. With height 151, row 150 divided by ten gives 15, one past
        // the last index 14, so the leftover row has to be sent to the last section. Row 139 pins
        // the other side of that border.
        Assert.Same(modeler.walls[sections - 1], modeler.GetSection(lastFirstRow));
        Assert.Same(modeler.walls[sections - 1], modeler.GetSection(height - 1));
        Assert.Same(modeler.walls[sections - 2], modeler.GetSection(lastFirstRow - 1));
    }

    [Fact]
    public void OnlyTheExitCellOfTheOuterRowsIsLeftOpen()
    {
        MazeModeler modeler = null;
        Maze maze = null;
        Host(() => modeler = Build(maze = Generate(20, 31)));

        // Section 0 holds grid row 0, the row with the exit, and the last section holds the bottom
        // row. Bounds are one unit high, so their upward faces are looked for at height 1.
        var first = Tops(modeler.boundsRenderer[0].Mesh, 1);
        var last = Tops(modeler.boundsRenderer[modeler.sections - 1].Mesh, 1);
        int w = maze.width, h = maze.height;
        for (var x = 0; x < w; x++)
        {
            // Row 0 has its cell centres at Z h - 0.5. Each column there must be covered except
            // the exit's, while the bottom row, at Z 0.5, has no gap.
            Assert.Equal(x != maze.Exit, Covers(first, x + 0.5f, h - 0.5f));
            Assert.True(Covers(last, x + 0.5f, 0.5f), $"bottom row column {x}");
        }
        // the side columns run the whole height
        for (var z = 0; z < h; z++)
        {
            // Turns Z back into a grid row and then a section index. For height 31, Z 0 is row 30,
            // whose quotient 3 is held to the last index by Min, in line with the leftover rule.
            var section = modeler.boundsRenderer[Math.Min((h - 1 - z) / 10, modeler.sections - 1)].Mesh;
            Assert.True(Covers(Tops(section, 1), 0.5f, z + 0.5f), $"left column at z {z}");
            Assert.True(Covers(Tops(section, 1), w - 0.5f, z + 0.5f), $"right column at z {z}");
        }
    }

    /// <summary>
    /// A divider counts as solid just like a wall, while open cells and holes end a run. The '#'
    /// cells at both ends belong to the bounds and add nothing here, so "=o==o===" gives runs of
    /// one, two and three cells: three boxes.
    /// </summary>
    [Theory]
    [InlineData("........", 0)]
    [InlineData("...|....", 1)]
    [InlineData("========", 1)]
    [InlineData("===o====", 2)]
    [InlineData("o=======", 1)]
    [InlineData("=o==o===", 3)]
    public void WallRowsBecomeOneBoxPerRunOfSolidCells(string row, int boxes)
    {
        MazeModeler modeler = null;
        Host(() => modeler = Build(FromPicture(
            "##########",
            "#........#",
            "#" + row + "#",
            "#........#",
            "##########")));

        var mesh = modeler.wallsRenderer[0].Mesh;
        // Each box has five quads of four vertices, so three runs make 60 vertices. The row
        // without solid cells still needs a mesh object, one with no vertices.
        Assert.Equal(boxes * 5 * 4, mesh.VertexCount);
        // every box lies in mesh row 2 (grid row 2 of 5)
        foreach (var t in Tops(mesh, 1))
            Assert.Equal((2f, 3f), (t.Z1, t.Z2));
    }

    [Fact]
    public void TiltTilesLieUnderWalkableRunsEachWithItsOwnBox()
    {
        MazeModeler modeler = null;
        Maze maze = null;
        Host(() =>
        {
            // The row is overwritten between generating and building, because the modeler has to
            // see the changed cells when it cuts its tiles.
            maze = Generate(16, 25);
            // a row with no walkable cell at all
            for (var x = 1; x < maze.width - 1; x++)
                maze[x, 2] = Maze.Part.Wall;
            modeler = Build(maze, MazeModeler.Mode.Tilt);
        });

        // Tilt mode leaves these two object arrays null, yet floorsRenderer is filled: it carries
        // the tile tops read below.
        Assert.Null(modeler.bounds);
        Assert.Null(modeler.floors);
        var tiles = new List<(Vector3 Centre, Vector3 Size)>();
        var boxes = new List<(Vector3 Centre, Vector3 Size)>();
        for (var d = 0; d < modeler.sections; d++)
        {
            var go = modeler.walls[d];
            Assert.Equal("Row" + d, go.Name);
            // The tile tops lie at local height 1, so lowering the object by one puts the walking
            // surface at world height 0.
            Assert.Equal(new Vector3(0, -1, 0), go.Transform.Position);
            // the tops are a floor mesh of their own; the section's mesh holds the edges only
            Assert.Empty(Tops(modeler.wallsRenderer[d].Mesh, 1));
            Assert.Equal("Top" + d, modeler.floorsRenderer[d].GameObject.Name);
            // A top face gives only X and Z. The tile is taken as one unit thick, hence centre
            // height 0.5 and size 1, to match the collider's form.
            foreach (var t in Tops(modeler.floorsRenderer[d].Mesh, 1))
                tiles.Add((new Vector3((t.X1 + t.X2) / 2, 0.5f, (t.Z1 + t.Z2) / 2), new Vector3(t.X2 - t.X1, 1, t.Z2 - t.Z1)));
            foreach (var b in go.GetComponents<BoxCollider>())
                boxes.Add((b.Center, b.Size));
        }
        // Both lists are sorted by row and then by column, so the order in which tiles and
        // colliders were created does not matter. Values are compared exactly.
        Assert.Equal(tiles.OrderBy(t => t.Centre.Z).ThenBy(t => t.Centre.X), boxes.OrderBy(t => t.Centre.Z).ThenBy(t => t.Centre.X));

        int h = maze.height;
        // With height 25, the exit's tile is a single cell at Z 24.5, the walled-up row 2 would be
        // at Z 22.5 and the bottom row at Z 0.5; the last two must have no collider.
        Assert.Contains((new Vector3(maze.Exit + 0.5f, 0.5f, h - 0.5f), Vector3.One), boxes);
        Assert.DoesNotContain(boxes, b => b.Centre.Z == h - 2.5f);
        Assert.DoesNotContain(boxes, b => b.Centre.Z == 0.5f);
        // every walkable cell stands on exactly one tile
        for (var y = 0; y < h; y++)
            for (var x = 0; x < maze.width; x++)
            {
                // A cell is on a tile when its centre lies strictly inside the tile's width. A run
                // over X 4 to 7 has centre 5.5 and half width 1.5, so it takes centres 4.5, 5.5
                // and 6.5 but not 7.5. Counting also catches overlapping tiles.
                var on = boxes.Count(b => MathF.Abs(x + 0.5f - b.Centre.X) < b.Size.X / 2 && b.Centre.Z == h - y - 0.5f);
                Assert.Equal(maze.Open(x, y) ? 1 : 0, on);
            }
    }

    [Theory]
    [InlineData(MazeModeler.Mode.All)]
    [InlineData(MazeModeler.Mode.Tilt)]
    public void BuffersHoldExactlyTheirQuads(MazeModeler.Mode mode)
    {
        MazeModeler modeler = null;
        Host(() => modeler = Build(Generate(50, 151), mode));

        var renderers = modeler.wallsRenderer.AsEnumerable();
        if (mode == MazeModeler.Mode.All)
            renderers = renderers.Concat(modeler.boundsRenderer).Concat(modeler.floorsRenderer);
        foreach (var r in renderers)
        {
            var mesh = r.Mesh;
            // Integer division drops a remainder, so the next check fails for a length that is no
            // multiple of six: 20 gives 3 quads, and 18 is not 20.
            var quads = mesh.Triangles.Length / 6;
            Assert.Equal(quads * 6, mesh.Triangles.Length);
            Assert.Equal(quads * 4, mesh.VertexCount);
            Assert.Equal(quads * 4, mesh.Uv.Length);
            Assert.InRange(mesh.VertexCount, 4, 65535);
            // an unfilled slot would leave a quad of zero area
            var v = mesh.Vertices;
            for (var q = 0; q < v.Length; q += 4)
                Assert.True(Vector3.Cross(v[q + 1] - v[q], v[q + 2] - v[q]).LengthSquared() > 0, $"{mesh.Name} quad {q / 4} is empty");
        }
    }

    [Fact]
    public void BoxFacesPointOutwards()
    {
        MazeModeler modeler = null;
        // The hole keeps the two walls from merging, which leaves two boxes of one cell each, at X
        // 1 to 2 and X 3 to 4, both at Z 2 to 3.
        Host(() => modeler = Build(FromPicture("#####", "#...#", "#=o=#", "#...#", "#####")));

        var mesh = modeler.wallsRenderer[0].Mesh;
        var centre = mesh.Bounds.Center;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var k = 0; k < t.Length; k += 3)
        {
            // This normal comes from the order of the triangle's corners, not from the normals
            // stored in the mesh.
            var normal = Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]);
            var faceCentre = (v[t[k]] + v[t[k + 1]] + v[t[k + 2]]) / 3;
            // one-cell boxes: the face centre lies away from the box centre along its normal
            var boxCentre = new Vector3(MathF.Floor(faceCentre.X - normal.X * 0.01f) + 0.5f, 0.5f, MathF.Floor(faceCentre.Z - normal.Z * 0.01f) + 0.5f);
            Assert.True(Vector3.Dot(normal, faceCentre - boxCentre) > 0, $"triangle {k / 3} faces inwards");
        }
        Assert.Equal(new Vector3(2.5f, 0.5f, 2.5f), centre);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void ThemeMaterialsRepeatOncePerCellAndWallsCastShadowsOnLowQuality(int level, bool shadows)
    {
        // The quality level is shared by the whole process, so it is put back in the finally block
        // even when an assertion throws. It is set before Host so that the build runs under it.
        var before = QualitySettings.Level;
        QualitySettings.SetLevel(level);
        try
        {
            MazeModeler modeler = null;
            Host(() => modeler = Build(Generate(30, 41)));

            var theme = modeler.theme;
            Assert.Same(GameStatic.GetMazeTheme(), theme);
            // The maze is 30 wide and 41 high, and both axes take 41, so the texture keeps the
            // same scale along X and Z.
            Assert.Equal(new Vector2(41, 41), theme.Wall.TextureScale);
            Assert.Equal(new Vector2(41, 41), theme.Bounds.TextureScale);
            Assert.Equal(new Vector2(41, 41), theme.Floor.TextureScale);
            Assert.All(modeler.wallsRenderer, r => Assert.Equal((theme.Wall, shadows), (r.Material, r.CastShadows)));
            Assert.All(modeler.boundsRenderer, r => Assert.Equal((theme.Bounds, shadows), (r.Material, r.CastShadows)));
            Assert.All(modeler.floorsRenderer, r => Assert.Equal((theme.Floor, false), (r.Material, r.CastShadows)));
            Assert.Same(theme.Decals, modeler.decals.GetComponent<MeshRenderer>().Material);
        }
        finally
        {
            QualitySettings.SetLevel(before);
        }
    }

    [Fact]
    public void TheExitGetsTheFlagDecalAndTheBackgroundIsPlaced()
    {
        MazeModeler modeler = null;
        Maze maze = null;
        Host(() => modeler = Build(maze = Generate(20, 31)));

        var mesh = modeler.decals.GetComponent<MeshRenderer>().Mesh;
        Assert.Equal(4, mesh.VertexCount);
        // Vertices 0 and 2 are opposite corners of the quad, so together they pin it to the exit's
        // cell in row 0, Z 30 to 31.
        Assert.Equal(new Vector3(maze.Exit, 0, 31), mesh.Vertices[0]);
        Assert.Equal(new Vector3(maze.Exit + 1, 0, 30), mesh.Vertices[2]);
        Assert.True(mesh.Normals[0].Y > 0.99f);

        var bg = GameObject.Find("MazeBackground");
        Assert.Equal(new Vector3(10, -20, 35), bg.Transform.Position);
        Assert.Equal(new Vector3(181, 181, 1), bg.Transform.LocalScale);
        Assert.Equal(new Vector2(181 / 20f, 181 / 20f), bg.GetComponent<MeshRenderer>().Material.TextureScale);
        // the background lies flat and faces up
        var n = Vector3.TransformNormal(bg.GetComponent<MeshRenderer>().Mesh.Normals[0], bg.Transform.WorldMatrix);
        // The mesh normal is carried into world space to take in the object's rotation, then
        // normalised because the world matrix also holds its scale.
        Assert.True(Vector3.Normalize(n).Y > 0.99f);
    }

    [Fact]
    public void VisibilityPassFollowsTheCameraAndKeepsWallsHiddenWhileInvisible()
    {
        MazeModeler modeler = null;
        var host = Host(() =>
        {
            var cam = new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            // The camera stands just beyond Z 0, beside the bottom rows, and looks down into the
            // maze. The last section is therefore in view, and section 0, some 140 units away, is
            // not.
            cam.Transform.Position = new Vector3(25, 12, -2.5f);
            cam.Transform.LocalRotation = Mathx.Euler(65, 0, 0);
            modeler = Build(Generate(50, 151));
        });
        host.Step();

        var last = modeler.sections - 1;
        Assert.True(modeler.walls[last].ActiveSelf);
        Assert.True(modeler.floors[last].ActiveSelf);
        Assert.False(modeler.walls[0].ActiveSelf);
        Assert.False(modeler.bounds[0].ActiveSelf);
        Assert.False(modeler.floors[0].ActiveSelf);

        // The flag hides walls only: bounds and floors keep following the camera.
        modeler.InvisibleWalls = true;
        host.Step(10);
        Assert.All(modeler.walls, w => Assert.False(w.ActiveSelf));
        Assert.True(modeler.bounds[last].ActiveSelf);
        Assert.True(modeler.floors[last].ActiveSelf);

        modeler.InvisibleWalls = false;
        // Clearing the flag shows nothing at once. The walls stay hidden for nine more frames and
        // return on the tenth, which fits a pass on frames 1, 11 and 21. Section 0 stays off since
        // it is still out of view.
        host.Step(9);
        Assert.False(modeler.walls[last].ActiveSelf);
        host.Step();
        Assert.True(modeler.walls[last].ActiveSelf);
        Assert.False(modeler.walls[0].ActiveSelf);
    }

    [Fact]
    public void TheRouteTrailIsFoundAmongInactiveChildren()
    {
        MazeModeler modeler = null;
        Host(() => modeler = Build(Generate(12, 21)));

        Assert.NotNull(MazeModeler.path);
        Assert.False(MazeModeler.path.GameObject.ActiveSelf);
        // The trail is held in a static member, so the parent check makes sure it belongs to this
        // modeler and was not left by one built earlier.
        Assert.Same(modeler.Transform, MazeModeler.path.Transform.Parent);
    }
}
