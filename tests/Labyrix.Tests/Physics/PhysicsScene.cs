using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Tests.Dynamics;

/// <summary>An empty scene in the headless host, built by the test, with a log of the ball's pose per physics step.</summary>
sealed class PhysicsScene
{
    public readonly HeadlessHost Host;

    public PhysicsScene(Action build, float frameTime = 1f / 60f)
    {
        GameHost.ResetEngineState();
        SceneManager.Register("PhysicsTest", build);
        Host = new HeadlessHost(frameTime);
        Host.Start("PhysicsTest");
    }

    /// <summary>A static box whose top face lies at y = top.</summary>
    public static BoxCollider Box(Vector3 centre, Vector3 size)
    {
        var box = new GameObject("Box").AddComponent<BoxCollider>();
        box.Transform.Position = centre;
        box.Size = size;
        return box;
    }

    public static RigidBody Ball(Vector3 position, float diameter, bool ccd = true)
    {
        var go = new GameObject("Ball");
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(diameter);
        go.AddComponent<SphereCollider>();
        var body = go.AddComponent<RigidBody>();
        body.ContinuousCollision = ccd;
        return body;
    }

    /// <summary>Calls a routine before every physics step (the place where game code steers).</summary>
    public sealed class Stepper : Component
    {
        public Action<int> Each;
        public int Steps;
        protected override void FixedUpdate() => Each?.Invoke(Steps++);
    }
}
