using System.Numerics;
using Labyrix.Engine;
using PhysicsApi = Labyrix.Engine.Physics;

namespace Labyrix.Tests.Dynamics;

[Collection("Engine")]
public class PhysicsTests
{
    // A rolling ball must not be kicked up by the edges between adjacent floor boxes.
    [Theory]
    [InlineData(0.45f, 10f)]
    [InlineData(0.75f, 10f)]
    [InlineData(1.0f, 10f)]
    [InlineData(0.45f, 4f)]
    public void BallRollsOverTwentySeamsWithoutBumping(float diameter, float tilt)
    {
        RigidBody ball = null;
        var maxUp = 0f;
        var maxVy = 0f;
        var scene = new PhysicsScene(() =>
        {
            // twenty unit tiles in a line along z, tops at y = 0, like the rows of a maze path
            for (var z = 0; z < 22; z++)
                PhysicsScene.Box(new Vector3(0.5f, -0.5f, z + 0.5f), Vector3.One);
            // A centre half a diameter up rests the ball on the floor: 0.45 gives 0.225.
            ball = PhysicsScene.Ball(new Vector3(0.5f, diameter * 0.5f, 0.5f), diameter);
            PhysicsApi.Gravity = new Vector3(0, -30, 0);
        });
        // Half a second of level gravity lets the ball settle before the tilt along +z sets it
        // rolling.
        scene.Host.Step(30);
        PhysicsApi.Gravity = new Vector3(0, -30, tilt);
        // The condition also takes the measurements, so height and speed are sampled each time
        // StepUntil evaluates it.
        Assert.True(scene.Host.StepUntil(() =>
        {
            var p = ball.Transform.Position;
            // The start is left out of the measurements, and the run stops past z = 21, before the
            // last tile ends at z = 22, so the drop off the end never counts as vertical speed.
            if (p.Z > 1.5f)
            {
                var vy = ball.Velocity.Y;
                maxUp = MathF.Max(maxUp, p.Y - diameter * 0.5f);
                maxVy = MathF.Max(maxVy, MathF.Abs(vy));
            }
            return p.Z > 21f;
        }, 1200), "the ball never reached the end of the line");
        Assert.True(maxUp < 0.01f, $"the ball rose {maxUp:F4} over the floor");
        Assert.True(maxVy < 0.2f, $"the largest vertical speed was {maxVy:F4} m/s");
    }

    // Over a gap the edge keeps its slant: the ball still rolls off the end of a path and falls.
    [Fact]
    public void BallRollsOffTheEndOfAPath()
    {
        RigidBody ball = null;
        var scene = new PhysicsScene(() =>
        {
            for (var z = 0; z < 3; z++)
                PhysicsScene.Box(new Vector3(0.5f, -0.5f, z + 0.5f), Vector3.One);
            ball = PhysicsScene.Ball(new Vector3(0.5f, 0.225f, 0.5f), 0.45f);
            PhysicsApi.Gravity = new Vector3(0, -30, 5);
        });
        Assert.True(scene.Host.StepUntil(() => ball.Transform.Position.Y < -2f, 600), "the ball did not fall off the end");
        // The path ends at z = 3. A smaller z would mean that the ball fell through a tile or off
        // the side.
        Assert.InRange(ball.Transform.Position.Z, 3f, 8f);
    }

    // A fast small ball meets a thin wall instead of passing through it between two steps.
    [Theory]
    [InlineData(0.45f, 40f)]
    [InlineData(0.45f, 80f)]
    [InlineData(1.0f, 80f)]
    public void FastBallDoesNotTunnelThroughAThinWall(float diameter, float speed)
    {
        RigidBody ball = null;
        var scene = new PhysicsScene(() =>
        {
            PhysicsApi.Gravity = Vector3.Zero;
            // The wall is only 0.1 thick, from z = 9.95 to 10.05. At 80 m/s a ball covers 0.8 m in
            // a hundredth of a second, so looking only at where it stands after a step could miss
            // the wall.
            PhysicsScene.Box(new Vector3(0, 0, 10f), new Vector3(4, 4, 0.1f));
            ball = PhysicsScene.Ball(new Vector3(0, 0, 0), diameter);
            ball.Velocity = new Vector3(0, 0, speed);
        });
        scene.Host.Step(60);
        Assert.True(ball.Transform.Position.Z < 10f, $"the ball went through the wall to z = {ball.Transform.Position.Z}");
    }

    // A ball that fell asleep on the floor must roll once gravity tilts.
    [Fact]
    public void SleepingBallWakesWhenGravityChanges()
    {
        RigidBody ball = null;
        var scene = new PhysicsScene(() =>
        {
            PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            // With a radius of 0.25 the ball starts 0.05 above the floor, so it has to land and
            // come to rest before it can sleep.
            ball = PhysicsScene.Ball(new Vector3(0, 0.3f, 0), 0.5f);
            PhysicsApi.Gravity = new Vector3(0, -30, 0);
        });
        Assert.True(scene.Host.StepUntil(() => ball.IsSleeping, 600), "the ball never fell asleep");
        var x = ball.Transform.Position.X;
        PhysicsApi.Gravity = new Vector3(5, -30, 0);
        scene.Host.Step(30);
        Assert.False(ball.IsSleeping);
        Assert.True(ball.Transform.Position.X > x + 0.1f, "the ball stayed where it slept");
    }

    // a ball rolled down a row of boxes under a gravity that sways with the step: its position at
    // each of the first count steps
    static List<Vector3> Roll(int count, float frameTime = 1f / 60f, Action before = null)
    {
        var poses = new List<Vector3>();
        before?.Invoke();
        RigidBody ball = null;
        var scene = new PhysicsScene(() =>
        {
            for (var z = 0; z < 10; z++)
                PhysicsScene.Box(new Vector3(2f, -0.5f, z + 0.5f), new Vector3(4, 1, 1));
            ball = PhysicsScene.Ball(new Vector3(1f, 0.4f, 0.5f), 0.75f);
            var stepper = new GameObject("Steer").AddComponent<PhysicsScene.Stepper>();
            stepper.Each = step =>
            {
                poses.Add(ball.Transform.Position);
                PhysicsApi.Gravity = new Vector3(MathF.Sin(step * 0.02f) * 6f, -25, 4f);
            };
        }, frameTime);
        scene.Host.StepUntil(() => poses.Count >= count, count * 5);
        return poses.Take(count).ToList();
    }

    // The same inputs per step give the same trajectory at any frame rate.
    [Fact]
    public void TrajectoryIsTheSameAtEveryFrameRate()
    {
        var a = Roll(400, 1f / 60f);
        var b = Roll(400, 1f / 144f);
        var c = Roll(400, 1f / 60f);
        Assert.Equal(a, c);
        Assert.Equal(a, b);
        Assert.True(a[^1].Z > 2f, "the ball hardly moved");
    }

    // The window's host has the first world made on a worker while the window opens: a scene
    // that takes it rolls its ball exactly as one whose world is made at its first step.
    [Fact]
    public void AWorldMadeAheadOnAWorkerRollsTheBallAsANewOne()
    {
        var fresh = Roll(240, before: GameHost.ResetEngineState);
        var ahead = Roll(240, before: () =>
        {
            GameHost.ResetEngineState();
            PhysicsWorld.PrepareInBackground();
        });
        Assert.Equal(fresh, ahead);
        Assert.True(fresh[^1].Z > 1.5f, "the ball hardly moved");
    }

    // Making a body kinematic halts it and keeps it still; releasing it lets gravity act again.
    [Fact]
    public void KinematicBodyIsFrozenUntilReleased()
    {
        RigidBody ball = null;
        var scene = new PhysicsScene(() =>
        {
            PhysicsApi.Gravity = new Vector3(0, -30, 0);
            ball = PhysicsScene.Ball(new Vector3(0, 10, 0), 0.5f);
        });
        // The ball gathers downward speed first, so that halting it is really put to the test.
        scene.Host.Step(10);
        ball.IsKinematic = true;
        var y = ball.Transform.Position.Y;
        scene.Host.Step(30);
        Assert.Equal(y, ball.Transform.Position.Y, 4);
        ball.IsKinematic = false;
        scene.Host.Step(10);
        // From rest, ten frames of 1/60 s under a gravity of 30 drop the ball about 0.4 m, well
        // past the 0.1 asked for.
        Assert.True(ball.Transform.Position.Y < y - 0.1f);
    }

    // Ray casts find the nearest active collider of every kind and respect the distance limit.
    [Theory]
    [InlineData("box", 4.5f)]
    [InlineData("sphere", 4.5f)]
    [InlineData("capsule", 4.5f)]
    [InlineData("capsule-cap", 5f)]
    public void RaycastHitsEachColliderKind(string kind, float distance)
    {
        // The box, sphere and upright capsule stand at z = 5 and present a surface 0.5 before
        // their centre, hence 4.5. The capsule lying along the ray stands at z = 6 with its tip 1
        // before its centre, hence 5.
        Collider target = null;
        var scene = new PhysicsScene(() =>
        {
            var go = new GameObject(kind);
            go.Transform.Position = new Vector3(0, 0, 5);
            switch (kind)
            {
                case "box": target = go.AddComponent<BoxCollider>(); break;
                case "sphere": target = go.AddComponent<SphereCollider>(); break;
                case "capsule": target = go.AddComponent<CapsuleCollider>(); break;
                case "capsule-cap":
                    // lying along the ray: the ray meets the rounded end
                    go.Transform.EulerAngles = new Vector3(90, 0, 0);
                    go.Transform.Position = new Vector3(0, 0, 6);
                    target = go.AddComponent<CapsuleCollider>();
                    break;
            }
            // A second collider behind the target shows that the nearest one wins, and is what the
            // ray must find once the target is inactive.
            new GameObject("far").AddComponent<BoxCollider>().Transform.Position = new Vector3(0, 0, 20);
        });
        scene.Host.Step();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(PhysicsApi.Raycast(ray, out var hit));
        Assert.Same(target, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.False(PhysicsApi.Raycast(ray, out _, distance - 0.1f));
        // Moved 3 to the side, the ray passes both colliders.
        Assert.False(PhysicsApi.Raycast(new Ray(new Vector3(3, 0, 0), Vector3.UnitZ), out _, 15f));
        target.GameObject.SetActive(false);
        // No host step lies between the deactivation and this cast, so the change must count at
        // once.
        Assert.True(PhysicsApi.Raycast(ray, out hit));
        Assert.Equal("far", hit.Collider.Name);
    }
}
