/*
 * Turns games, levels and seeds into maze codes and back, and checks that damaged codes are
 * refused. Codes() feeds the same combinations to two theories, one for the round trip and one
 * that spoils the text character by character. The last test goes through CommandLine.Run, which
 * leaves its choice in static fields, so these are saved and restored.
 */
using Labyrix.App;
using Labyrix.Replays;

namespace Labyrix.Tests.Replay;

// guards the maze code: every mode, level and seed comes back as it went in, and a code with any
// one character typed wrong is refused, never read as another maze
[Collection("Engine")]
public class MazeCodeTests
{
    public static IEnumerable<object[]> Codes()
    {
        // The seeds cover both signs and both ends of int. 31 * 31 * 31 is 1000 in base 31, and 31
        // is the number of characters the pattern below allows.
        int[] seeds = { 0, 1, -1, 42, 123456789, int.MaxValue, int.MinValue, unchecked((int)0xDEADBEEF), 31 * 31 * 31 };
        foreach (MazeGame game in Enum.GetValues<MazeGame>())
            for (var level = 0; level < MazeCode.Levels(game); level++)
                foreach (var seed in seeds)
                    if (seed != 0 || game == MazeGame.Race)
                        yield return new object[] { game, level, seed };
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Round_trips_mode_level_and_seed(MazeGame game, int level, int seed)
    {
        var code = new MazeCode(game, level, seed);
        var text = code.ToString();

        Assert.Matches("^[2-9A-HJKMNP-Z]{4}-[2-9A-HJKMNP-Z]{4}-[2-9A-HJKMNP-Z]$", text);
        Assert.True(MazeCode.TryParse(text, out var back, out var error), error);
        Assert.Equal(code, back);
        // typed loosely: lower case, no hyphens, spaces
        Assert.True(MazeCode.TryParse(" " + text.Replace("-", " ").ToLowerInvariant(), out back, out _));
        Assert.Equal(code, back);
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_single_character_typo_and_neighbour_swap_is_refused(MazeGame game, int level, int seed)
    {
        // Without hyphens, every index is a character that carries part of the code.
        var text = new MazeCode(game, level, seed).ToString().Replace("-", "");
        for (var i = 0; i < text.Length; i++)
        {
            // The five added characters lie outside the pattern of a written code and must be
            // refused, not read as a lookalike.
            foreach (var c in MazeCode.Alphabet + "01ILO")
            {
                if (c == text[i])
                    continue;
                var typo = text[..i] + c + text[(i + 1)..];
                Assert.False(MazeCode.TryParse(typo, out _, out var error), typo);
                Assert.Equal(MazeCode.Invalid, error);
            }
            // Equal neighbours are skipped, since swapping them gives back the same valid code.
            if (i + 1 < text.Length && text[i] != text[i + 1])
            {
                var swapped = text[..i] + text[i + 1] + text[i] + text[(i + 2)..];
                Assert.False(MazeCode.TryParse(swapped, out _, out _), swapped);
            }
        }
    }

    /// <summary>
    /// "ZZZZ-ZZZZ-Z" has the right length and only permitted characters, so a check of the shape
    /// alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ABCD")]
    [InlineData("ABCD-EFGH-JK")]
    [InlineData("ZZZZ-ZZZZ-Z")]
    [InlineData("ABCD-EFGH-!")]
    public void Malformed_codes_are_refused(string text)
    {
        Assert.False(MazeCode.TryParse(text, out _, out var error));
        Assert.Equal(MazeCode.Invalid, error);
    }

    [Fact]
    public void The_command_line_plays_a_codes_maze_and_refuses_a_typo()
    {
        var code = new MazeCode(MazeGame.Tilt, 2, 777).ToString();
        // The last character becomes '2', or '3' if it was '2' already, so the code always
        // differs.
        var bad = code[..^1] + (code[^1] == '2' ? '3' : '2');
        var stderr = new StringWriter();
        Assert.Equal(CommandLine.ExitUsage, CommandLine.Run(new[] { "--maze-code", bad }, new StringWriter(), stderr, _ => 0));
        Assert.Contains(MazeCode.Invalid, stderr.ToString());

        var saved = (Labyrix.Tilt.GameManager.mode, Labyrix.Tilt.GameManager.RestartSeed, GameSetup.RequestedScene);
        try
        {
            // The callback returns 0 at once, so what is checked is the settings Run made from the
            // code: level 2 as Hard, the seed and the scene.
            Assert.Equal(0, CommandLine.Run(new[] { "--maze-code", code }, new StringWriter(), new StringWriter(), _ => 0));
            Assert.Equal(Labyrix.Tilt.Mode.Hard, Labyrix.Tilt.GameManager.mode);
            Assert.Equal(777, Labyrix.Tilt.GameManager.RestartSeed);
            Assert.Equal("Tilt", GameSetup.RequestedScene);
        }
        finally
        {
            (Labyrix.Tilt.GameManager.mode, Labyrix.Tilt.GameManager.RestartSeed, GameSetup.RequestedScene) = saved;
        }
    }
}
