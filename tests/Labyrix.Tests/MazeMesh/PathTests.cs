/*
 * Checks the arrow mesh that marks a route on the maze floor and the marker that fades over a
 * tapped point. The trail tests build a maze, call Draw, and then read the mesh's vertices and
 * triangles or take arrows away with Step. The marker tests first need a camera, a maze and a
 * canvas, set the pointer before they call Show, and then let the host's time run. Both
 * controllers are reached through static members, so the tests share engine state and belong to
 * one collection.
 */
using System.Numerics;
using Labyrix.Engine;
using static Labyrix.Tests.MazeMesh.MazeMeshFixture;

namespace Labyrix.Tests.MazeMesh;

using Maze = Labyrix.Maze;

// The route trail's arrows and end marker, and the fading tap marker.
[Collection("Engine")]
public class PathTests
{
    static PathController Trail(out Maze maze)
    {
        // A lambda cannot capture an out parameter, so the maze passes through a local that is
        // filled while the host runs the callback.
        Maze m = null;
        Host(() => Build(m = Generate(20, 31)));
        maze = m;
        return MazeModeler.path;
    }

    // triangles that cover any floor: walked arrows and unused room are degenerate
    static int Drawn(Labyrix.Engine.Mesh mesh)
    {
        // A triangle counts when its three indices all differ: 4, 5, 6 counts and 0, 0, 0 does
        // not. The index array can therefore keep its length while arrows vanish from it.
        var t = mesh.Triangles;
        var n = 0;
        for (var i = 0; i + 2 < t.Length; i += 3)
            if (t[i] != t[i + 1] && t[i + 1] != t[i + 2] && t[i] != t[i + 2])
                n++;
        return n;
    }

    [Fact]
    public void StepsRemoveArrowsUntilOnlyTheDegenerateTriangleRemains()
    {
        var trail = Trail(out _);
        trail.Draw(5, 29, new[] { Direction.Right, Direction.Right, Direction.Right });

        var mesh = trail.meshfilter.Mesh;
        Assert.Equal(3, Drawn(mesh));
        Assert.Equal(3, trail.Arrows);
        // A degenerate triangle closes the index array, so the array still holds something when no
        // arrow is left.
        Assert.Equal(new[] { 0, 0, 0 }, mesh.Triangles[^3..]);
        Assert.True(trail.GameObject.ActiveSelf);

        for (var k = 1; k <= 3; k++)
        {
            var version = mesh.Version;
            trail.Step();
            Assert.Equal(3 - k, Drawn(mesh));
            Assert.Equal(3 - k, trail.Arrows);
            Assert.NotEqual(version, mesh.Version);
        }
        // A step beyond the route's end has to leave the empty trail as it is.
        trail.Step();
        Assert.Equal(0, Drawn(mesh));
        Assert.NotEmpty(mesh.Triangles);
    }

    [Fact]
    public void ANewRouteReusesTheTrailsArraysAndDropsTheOldArrows()
    {
        var trail = Trail(out var maze);
        trail.Draw(5, 29, new[] { Direction.Right, Direction.Right, Direction.Right, Direction.Up });
        var mesh = trail.meshfilter.Mesh;
        var vertices = mesh.Vertices;
        trail.Step();
        trail.Draw(4, 9, new[] { Direction.Up });

        // Four arrows are followed by one, so the shorter route has to go into the vertex array
        // that is already there.
        Assert.Same(vertices, mesh.Vertices);
        Assert.Equal(1, Drawn(mesh));
        // the unused room lies at the route's end, so the bounds hold the route alone
        Assert.InRange(mesh.Bounds.Min.Z, maze.height - 9.3f, maze.height - 9.2f);
        // Row 9 lies at z = height - 9. The arrow's base is 0.25 behind that, at height - 9.25,
        // and the route ends one row up, at height - 8.
        Assert.InRange(mesh.Bounds.Max.Z, maze.height - 8.01f, maze.height - 7.99f);
        Assert.InRange(mesh.Bounds.Max.X - mesh.Bounds.Min.X, 0.49f, 0.51f);
        var route = new[] { Direction.Up, Direction.Up };
        // The route array exists before the count starts, so only what Draw and Step allocate on
        // this thread is measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        trail.Draw(4, 9, route);
        trail.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(Direction.Right, 1, 0)]
    [InlineData(Direction.Left, -1, 0)]
    [InlineData(Direction.Up, 0, 1)]
    [InlineData(Direction.Down, 0, -1)]
    public void EachArrowPointsAlongItsStepAndFacesUp(Direction step, float x, float z)
    {
        var trail = Trail(out var maze);
        trail.Draw(4, 9, new[] { step });

        var mesh = trail.meshfilter.Mesh;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var anchor = new Vector3(4, 0, maze.height - 9);
        // Vertex 0 is the tip, vertices 1 and 2 the corners of the base. For Right the tip lies at
        // +0.25 in x from the cell's anchor and the middle of the base at -0.25.
        var tip = v[0] - anchor;
        var baseMid = (v[1] + v[2]) / 2 - anchor;
        Assert.Equal(new Vector3(x, 0, z) * 0.25f, tip);
        Assert.Equal(new Vector3(-x, 0, -z) * 0.25f, baseMid);
        // The order of the indices decides which way the triangle faces; a cross product with
        // positive y points up.
        var normal = Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]);
        Assert.True(normal.Y > 0, "the arrow faces down");
    }

    [Fact]
    public void AnchorsAndTheEndMarkerFallOnCellCentres()
    {
        var trail = Trail(out var maze);
        trail.Draw(3, 29, new[] { Direction.Right, Direction.Right, Direction.Up });

        // The first step goes right, so its tip is 0.25 to the right of the anchor. Taking that
        // off leaves the anchor itself, which is compared with the cell's centre in world space.
        var world = trail.Transform.TransformPoint(trail.meshfilter.Mesh.Vertices[0] - new Vector3(0.25f, 0, 0));
        var centre = maze.CellCentre(3, 29);
        Assert.Equal(centre.X, world.X, 4);
        Assert.Equal(centre.Z, world.Z, 4);
        Assert.InRange(world.Y, 0.005f, 0.05f);
        // Two steps right and one up lead from column 3, row 29 to column 5, row 28, since Up
        // lowers the row.
        Assert.Equal(maze.CellCentre(5, 28), trail.end.Transform.Position);
        Assert.True(trail.end.ActiveSelf);

        trail.Clear();
        Assert.False(trail.GameObject.ActiveSelf);
        Assert.False(trail.end.ActiveSelf);
    }

    /// <summary>
    /// The marker is created last because it needs the floor's collider, which is there only after
    /// Build. One frame runs before the scene is handed out.
    /// </summary>
    static HeadlessHost MarkerScene(out PathXController marker)
    {
        PathXController x = null;
        var host = Host(() =>
        {
            var cam = new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(10, 12, -2.5f);
            cam.Transform.LocalRotation = Mathx.Euler(65, 0, 0);
            var modeler = Build(Generate(20, 11));
            x = PathXController.Create(Canvas.Create(), modeler.Transform.Find("FloorBox").GameObject.GetComponent<BoxCollider>());
        });
        host.Step();
        marker = x;
        return host;
    }

    [Fact]
    public void ATapOutsideTheFloorShowsNoMarker()
    {
        var host = MarkerScene(out var marker);
        Assert.Same(marker, PathXController.instance);

        // the top of the screen looks beyond the maze's far edge (some 17 units ahead; the maze is 11 deep)
        Input.SetPointer(new Vector2(960, 1079), false);
        PathXController.Show();
        host.Step();
        Assert.False(marker.Shown);
    }

    [Fact]
    public void TheMarkerSitsOnTheTapAndIsGoneHalfASecondLater()
    {
        var host = MarkerScene(out var marker);
        var tap = new Vector2(700, 540);
        Input.SetPointer(tap, false);
        PathXController.Show();

        Assert.True(marker.Shown);
        Assert.Equal(Color.Red, marker.r.Color);
        Assert.Equal(0f, marker.pos.Y, 4);
        // Anchored positions count from the screen's centre: x = 700 of 1920 is 0.365 - 0.5 =
        // -0.135 of the width, and y = 540 is half the height, which gives 0.
        var expected = new Vector2((700f / 1920f - 0.5f) * marker.screensize.X, 0);
        Assert.Equal(expected.X, marker.rt.AnchoredPosition.X, 2);
        Assert.Equal(expected.Y, marker.rt.AnchoredPosition.Y, 2);

        host.StepSeconds(0.4f);
        Assert.True(marker.Shown);
        // With 0.4 s of the half second gone, about a fifth of the alpha is left, and the size has
        // shrunk by the same factor.
        Assert.InRange(marker.r.Color.A, 0.1f, 0.3f);
        Assert.Equal(marker.scale * marker.r.Color.A, marker.Transform.LocalScale);
        // it follows the floor point: still over the tap while the camera stands still
        Assert.Equal(expected.X, marker.rt.AnchoredPosition.X, 1);
        Assert.Equal(expected.Y, marker.rt.AnchoredPosition.Y, 1);

        host.StepSeconds(0.1f);
        host.Step();
        Assert.False(marker.Shown);
    }

    [Fact]
    public void HideTakesTheMarkerAwayAndNoMarkerIsHarmless()
    {
        var host = MarkerScene(out var marker);
        Input.SetPointer(new Vector2(960, 540), false);
        PathXController.Show();
        PathXController.Hide();
        Assert.False(marker.Shown);

        // Once the marker is destroyed and a frame has run, instance must read null, and the
        // static Show and Hide must do nothing instead of throwing.
        Component.Destroy(marker.GameObject);
        host.Step();
        Assert.Null(PathXController.instance);
        PathXController.Show();
        PathXController.Hide();
    }
}
