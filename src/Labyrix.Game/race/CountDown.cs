using System.Collections;
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>
/// The 3-2-1-Go count-down over the maze. Its animation is a routine that beats once a second:
/// each beat shows the next digit in its colour, pops it in and plays a beep, then Go shows as the
/// race starts on its own step.
/// </summary>
public sealed class CountDown : Component
{
    public GameObject one, two, three, go;
    public Material material;
    public int number;
    public AudioSource Audio;
    public AudioClip Beep, GoClip;
    /// <summary>Seconds between beats.</summary>
    public float Beat = 1f;
    /// <summary>World Z of the digits: far enough up the maze to stay clear of the cats at the start.</summary>
    public const float AheadOfStart = 5f;

    protected override void OnEnable()
    {
        number = 3;
        if (material != null)
            material.Color = new Color(1, 0, 0);
        var maze = GameManager.maze;
        // ahead of the start, over the maze the race has not reached yet: never over the user's cat
        if (maze != null && Transform.Parent != null)
            Transform.Parent.Position = new Vector3(maze.width * 0.5f + 0.5f, 3.4f, AheadOfStart);
        three?.SetActive(true);
        two?.SetActive(false);
        one?.SetActive(false);
        go?.SetActive(false);
        StartRoutine(Animate());
    }

    IEnumerator Animate()
    {
        Play(Beep);
        yield return Pop(three);
        for (var beat = 0; beat < 3; beat++)
        {
            yield return new WaitSeconds(Beat);
            Next();
            if (beat < 2)
            {
                Play(Beep);
                yield return Pop(beat == 0 ? two : one);
            }
            else
            {
                // the race itself starts on its own step (GameManager.CountDownToGo)
                Play(GoClip);
                yield return Pop(go);
            }
        }
        yield return new WaitSeconds(Beat * 0.6f);
        Next();
        GetComponent<CountGo>()?.CountDone();
    }

    // a quick scale pop so each digit lands with a bounce
    IEnumerator Pop(GameObject digit)
    {
        if (digit == null)
            yield break;
        var t = 0f;
        while (t < 0.25f)
        {
            t += Time.Delta;
            var k = t / 0.25f;
            var s = 1.6f - 0.6f * k + 0.15f * MathF.Sin(k * MathF.PI);
            digit.Transform.LocalScale = new Vector3(s, s, s);
            yield return null;
        }
        digit.Transform.LocalScale = Vector3.One;
    }

    void Play(AudioClip clip)
    {
        if (clip != null && Audio != null)
            Audio.PlayOneShot(clip);
    }

    /// <summary>One beat: hides the current digit and shows the next in its colour.</summary>
    public void Next()
    {
        switch (number)
        {
            case 3:
                three?.SetActive(false);
                two?.SetActive(true);
                SetColour(new Color(1, 0.5f, 0));
                break;
            case 2:
                two?.SetActive(false);
                one?.SetActive(true);
                SetColour(new Color(1, 1, 0));
                break;
            case 1:
                one?.SetActive(false);
                go?.SetActive(true);
                SetColour(new Color(0, 1, 0));
                break;
            case 0:
                go?.SetActive(false);
                break;
        }
        number--;
    }

    void SetColour(Color c)
    {
        if (material != null)
            material.Color = c;
    }
}

/// <summary>The count-down frame's end: CountDone hides the frame.</summary>
public sealed class CountGo : Component
{
    public GameObject CountFrame;

    public void CountDone() => (CountFrame ?? GameObject).SetActive(false);
}
