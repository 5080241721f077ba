using System.Collections;

namespace Labyrix.Engine;

/// <summary>Yield this from a routine to wait seconds of scaled game time.</summary>
public sealed class WaitSeconds
{
    public readonly float Seconds;
    public WaitSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Yield this from a routine to wait seconds of real time, ignoring the time scale.</summary>
public sealed class WaitRealSeconds
{
    public readonly float Seconds;
    public WaitRealSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Yield this from a routine to wait until the condition holds (tested once a frame).</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>
/// A time-sliced routine: an iterator resumed once a frame after the Update steps. Yield null to
/// wait a frame, a <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/> or
/// <see cref="WaitUntil"/>, another iterator to run it to its end, or a <see cref="Routine"/> to
/// wait for it. A routine stops when its owner's object is deactivated or destroyed.
/// </summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new();
    float resumeScaled = float.NegativeInfinity;
    float resumeReal = float.NegativeInfinity;
    Func<bool> condition;
    Routine waitFor;
    readonly int createdFrame;

    internal Component Owner { get; }
    public bool Done { get; private set; }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        createdFrame = Time.FrameCount;
        stack.Push(body);
    }

    public void Stop()
    {
        Done = true;
        stack.Clear();
    }

    internal bool Ready
    {
        get
        {
            if (createdFrame == Time.FrameCount)
                return false; // its first step ran when it was started this frame
            if (Time.Now < resumeScaled || Time.Real < resumeReal)
                return false;
            if (waitFor != null && !waitFor.Done)
                return false;
            if (condition != null && !condition())
                return false;
            return true;
        }
    }

    /// <summary>Runs the routine until its next wait.</summary>
    internal void Step()
    {
        if (Done)
            return;
        resumeScaled = resumeReal = float.NegativeInfinity;
        condition = null;
        waitFor = null;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            var more = top.MoveNext();
            // the body may have stopped its own routine (deactivating its object, say)
            if (Done)
                return;
            if (!more)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitSeconds w:
                    resumeScaled = Time.Now + w.Seconds;
                    return;
                case WaitRealSeconds w:
                    resumeReal = Time.Real + w.Seconds;
                    return;
                case WaitUntil w:
                    condition = w.Condition;
                    return;
                case Routine r:
                    waitFor = r;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
        Done = true;
    }
}
