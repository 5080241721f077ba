/*
 * Types maze codes into the title screen's entry panel and presses Play. A code with one wrong
 * character must leave the title showing with a refusal, and the correct one must load the Tilt
 * scene with the code's level and seed.
 */
using Labyrix.Engine;
using Labyrix.Replays;
using Labyrix.Tests.Title;

namespace Labyrix.Tests.Replay;

// guards the title's maze code field: a typo is refused on the spot, a good code plays its maze
[Collection("Engine")]
public class MazeCodeEntryTests
{
    static void Type(TitleHarness t, string text)
    {
        // Characters are queued first and then reach the field in one frame.
        foreach (var c in text)
            Input.AddTyped(c);
        t.Host.Step();
    }

    [Fact]
    public void A_typed_code_plays_its_maze_and_a_typo_is_refused()
    {
        // These statics outlive the test, so they are put back at the end.
        var saved = (Labyrix.Tilt.GameManager.mode, Labyrix.Tilt.GameManager.RestartSeed);
        using var t = new TitleHarness();
        try
        {
            var entry = SceneManager.FindObject("MazeCodeEntry").GetComponent<MazeCodeEntry>();
            SceneManager.FindObject("MazeCodeButton").GetComponent<Button>().Click();
            t.Host.Step();
            Assert.True(entry.Panel.ActiveSelf);

            var code = new MazeCode(MazeGame.Tilt, 3, 4242).ToString();
            // Swaps the third character for K, or for M if it is K already, so the code always
            // differs.
            var typo = code[..2] + (code[2] == 'K' ? 'M' : 'K') + code[3..];
            Type(t, typo.ToLowerInvariant());
            entry.Play();
            Assert.Equal(MazeCode.Invalid, entry.Status.Text);
            Assert.Equal("TitleScreen", SceneManager.ActiveScene.Name);

            // the refusal goes as soon as the code changes: here a good code pasted over it
            entry.Field.text = code;
            t.Host.Step();
            Assert.Equal("", entry.Status.Text);
            // Typing adds to the field, so the pasted code is cleared first.
            entry.Field.text = "";
            Type(t, code);
            entry.Play();
            t.Host.Step(2);
            Assert.Equal("Tilt", SceneManager.ActiveScene.Name);
            Assert.Equal(Labyrix.Tilt.Mode.Extreme, Labyrix.Tilt.GameManager.mode);
            Assert.Equal(4242, Labyrix.Tilt.GameManager.instance.maze.seed);
        }
        finally
        {
            (Labyrix.Tilt.GameManager.mode, Labyrix.Tilt.GameManager.RestartSeed) = saved;
        }
    }
}
