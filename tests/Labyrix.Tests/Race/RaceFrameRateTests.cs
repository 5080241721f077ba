using Labyrix.Engine;
using Labyrix.Race;

namespace Labyrix.Tests.Race;

// A race is the same race however the frames cut its time: the same winner, places, items, cubes
// and clock from frames of 1/240 s to 1/15 s and from an uneven pattern of them, and the same
// recorded track, so a ghost recorded on a slow machine runs as fast as the cat ran.
[Collection("Engine")]
public class RaceFrameRateTests
{
    static readonly float[][] Patterns =
    {
        new[] { 1f / 240f }, new[] { 1f / 144f }, new[] { 1f / 60f }, new[] { 1f / 30f }, new[] { 1f / 20f }, new[] { 1f / 15f },
        new[] { 1f / 144f, 1f / 20f, 1f / 60f, 1f / 33f, 1f / 90f },
    };

    [Theory]
    [InlineData(9, GameManager.Skill.Easy, 3)]
    [InlineData(77, GameManager.Skill.Hard, 5)]
    public void TheSameSeedAndPlayersGiveTheSameRaceAtEveryFrameStep(int seed, GameManager.Skill skill, int rivals)
    {
        var results = Patterns.Select(p => Run(seed, skill, rivals, p)).ToList();
        Assert.Contains("won=", results[0]);
        for (var i = 1; i < results.Count; i++)
            Assert.True(results[0] == results[i], $"frames of {string.Join("/", Patterns[i])} s: {results[i]}\nagainst 1/240 s: {results[0]}");
    }

    static string Run(int seed, GameManager.Skill skill, int rivals, float[] pattern)
    {
        RaceOptions.Autoplay = RaceOptions.AutoplayMode.Computer;
        RaceOptions.Rivals = rivals;
        try
        {
            using var race = new RaceHarness(seed, skill);
            var host = race.Host;
            var frame = 0;
            // the user's cat drives itself like a computer cat; the race runs to its end
            while (GameManager.State != GameManager.States.Done && frame < 200_000)
            {
                host.FrameTime = pattern[frame++ % pattern.Length];
                host.Step();
            }
            Assert.Equal(GameManager.States.Done, GameManager.State);
            var taken = string.Join(" ", race.Game.Pickups.Select(p => $"{p.X},{p.Y}:{p.Item}{(p.ByUser ? "u" : "")}@{p.Tick}"));
            // the recording's track is what a ghost of this race follows by race time
            var replay = Replays.RaceReplay.Last;
            Assert.NotNull(replay);
            var track = string.Join(" ", replay.Track.Select(t => $"{t.Time:R}:{t.X:R},{t.Z:R}"));
            return GameResult.Text() + " | " + taken + " | " + replay.Result.ToString("R") + " | " + track;
        }
        finally
        {
            RaceOptions.Autoplay = RaceOptions.AutoplayMode.Off;
            RaceOptions.Rivals = null;
        }
    }
}
