using System.Numerics;

namespace Labyrix.Engine;

/// <summary>
/// Runs scenes without a window: a fixed frame time, injected input, no native library.
/// Cameras still raise their rendered event each frame, so code that waits for a picture runs.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(float frameTime = 1f / 60f, int width = 1920, int height = 1080)
    {
        FrameTime = frameTime;
        Screen.SetSize(width, height);
        RenderTexture.Reader = null;
    }

    public float FrameTime { get; set; }

    /// <summary>Starts the host on a scene and runs its first frame.</summary>
    public HeadlessHost Start(string scene)
    {
        Boot(scene);
        Step();
        return this;
    }

    /// <summary>Runs one frame with the current input, then clears the input's edges.</summary>
    public void Step()
    {
        Frame(FrameTime);
        RenderCameras();
        Input.BeginFrame();
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
            Step();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within maxFrames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs frames for the given seconds of real time.</summary>
    public void StepSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / FrameTime);
        Step(frames);
    }

    /// <summary>A press and release of the primary pointer at a screen point (origin bottom-left), over two frames.</summary>
    public void Tap(Vector2 screen)
    {
        Input.SetPointer(screen, true);
        Step();
        Input.SetPointer(screen, false);
        Step();
    }

    /// <summary>Presses and releases a key over two frames.</summary>
    public void PressKey(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    static void RenderCameras()
    {
        var list = SceneManager.ActiveScene.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Camera c && c.IsActiveAndEnabled)
                c.RaiseRendered();
    }
}
