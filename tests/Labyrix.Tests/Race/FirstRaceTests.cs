/*
 * Runs whole races in the headless host to check the hint tip and the marks on rivals that share
 * the player's cat. The hint test chains three harnesses over one data directory, so the
 * preferences one session leaves behind decide what the next one shows. The rival test builds a
 * short-lived race to learn which cat the seed deals, then repeats the seed with that avatar
 * chosen. Each test undoes its own outside change, a directory or a static option, in a finally
 * block.
 */
using Labyrix.Engine;
using Labyrix.Race;
using Labyrix.Tests.Settings;

namespace Labyrix.Tests.Race;

// what a newcomer's first race shows: the longer hint once, and a rival in the player's own
// cat marked apart from the player
[Collection("Engine")]
public class FirstRaceTests
{
    static string TipText(RaceHarness race) => race.Game.Tip.GetComponentInChildren<Label>(true).Text;

    [Fact]
    public void The_first_race_hint_shows_once_is_kept_across_a_restart_and_comes_back_from_the_key_help()
    {
        // RaceHarness keeps a directory that is handed to it, so all three sessions read the same
        // preferences, and the finally block below has to delete it.
        var dir = Path.Combine(Path.GetTempPath(), "labyrix-hint-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new RaceHarness(seed: 5, dataDir: dir))
            {
                Assert.True(first.Game.FirstHint);
                Assert.True(first.Game.Tip.ActiveSelf);
                Assert.Equal(RaceHint.Text(), TipText(first));
                Assert.Contains("EXIT", TipText(first));
                // it outlasts the short tip's seven seconds
                first.Host.StepSeconds(10f);
                Assert.True(first.Game.Tip.ActiveSelf);
            }

            // a new session reads the preferences from the file again
            using (var second = new RaceHarness(seed: 5, dataDir: dir))
            {
                Assert.False(second.Game.FirstHint);
                Assert.DoesNotContain("EXIT", TipText(second));
                second.WaitForStart();
                second.Game.Pause();
                second.Host.Step();
                // A step follows each click, so the click has taken effect before the next button
                // is looked up.
                PanelButtons.Named(second.Game.PausePanel, "Settings").Click();
                second.Host.Step();
                var panel = SceneManager.ActiveScene.ComponentList.OfType<SettingsPanel>().Single();
                PanelButtons.Named(panel.GameObject, "Keys").Click();
                second.Host.Step();
                PanelButtons.Named(panel.GameObject, "RaceHint").Click();
                second.Host.Step();
                Assert.Contains("next race", panel.Keys.Message.Text);
            }

            // Disposed at the end of the try block, which is before the finally block deletes the
            // directory it uses.
            using var third = new RaceHarness(seed: 5, dataDir: dir);
            Assert.True(third.Game.FirstHint);
            Assert.Equal(RaceHint.Text(), TipText(third));
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_rival_in_the_players_own_cat_has_a_red_tag_and_ring_of_its_own()
    {
        RaceOptions.Rivals = 7;
        try
        {
            // the player picks the cat the first computer cat of this maze is drawn with
            int avatar;
            // The first race must be disposed before the second is built, because both set the
            // same static game state.
            using (var look = new RaceHarness(seed: 3))
                avatar = GameStatic.Avatars.FindIndex(a => a.Name == look.Rivals[0].GameObject.Name);
            using var race = new RaceHarness(seed: 3, avatar: avatar);
            race.WaitForStart();
            race.Host.Step(2);
            var tags = SceneManager.FindAll<CatTags>(true).Single();
            var twins = race.Rivals.Where(r => r.GameObject.Name == race.User.GameObject.Name).ToList();
            var others = race.Rivals.Except(twins).ToList();
            // Both groups must hold a cat, as Assert.All passes on an empty list.
            Assert.NotEmpty(twins);
            Assert.NotEmpty(others);
            Assert.All(twins, t =>
            {
                Assert.Equal(CatTags.TwinColour, tags.NameOf(t).Color);
                var ring = tags.TwinRingOf(t);
                Assert.True(ring != null && ring.ActiveSelf, $"{t.nickname} has no ring");
                var p = t.Transform.Position;
                // Only X and Z are compared, so the ring may lie at another height than the cat.
                Assert.True(MathF.Abs(ring.Transform.Position.X - p.X) < 1e-3f && MathF.Abs(ring.Transform.Position.Z - p.Z) < 1e-3f);
            });
            Assert.All(others, o =>
            {
                Assert.Equal(Color.White, tags.NameOf(o).Color);
                Assert.Null(tags.TwinRingOf(o));
            });
            Assert.NotEqual(CatTags.TwinColour, tags.NameOf(race.User).Color);
            Assert.Null(tags.TwinRingOf(race.User));
        }
        finally
        {
            RaceOptions.Rivals = null;
        }
    }
}
