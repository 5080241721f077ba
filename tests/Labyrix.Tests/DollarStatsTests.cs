/*
 * Fills, resets and reads back the dollar table of Vault.GameData, whose rows hold the game in
 * byte 0, the round in bytes 1 and 2 and a masked time in bytes 3 to 7. The tests use the public
 * array directly, both to check what Add and Reset wrote and to plant times of their own.
 * Available and TimeOfLastAdd are then checked against those bytes.
 */
namespace Labyrix.Tests;

// Guards the prize-dollar rows: counting, the cap of 100, the round stamp, the scrambled time
// stamp and the hours between dollars.
[Collection("AppPaths")]
public class DollarStatsTests : VaultTestDirectory
{
    const int Rows = (int)Vault.GameData.DollarStats.Stats.DollarCount;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(99)]
    [InlineData(100)]
    [InlineData(101)]
    [InlineData(150)]
    public void CountIsTheNumberOfAddsUpToOneHundred(int adds)
    {
        var dollars = new Vault.GameData.DollarStats();
        // Add returns the count including the new dollar, and one past the cap when full: i = 0
        // gives 1, while i = 100 and i = 149 both give 101. The game number runs from 1 to 5 and
        // so is never 0, the value Reset leaves in that byte.
        for (var i = 0; i < adds; i++)
            Assert.Equal(Math.Min(i, Rows) + 1, dollars.Add(1 + i % 5));

        Assert.Equal(Math.Min(adds, Rows), dollars.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    [InlineData(65535)]
    public void ResetEmptiesEveryRowAndStampsTheRound(int round)
    {
        var dollars = new Vault.GameData.DollarStats();
        // Some rows must be in use first, or the reset would have nothing to clear.
        for (var i = 0; i < 7; i++)
            dollars.Add(3);

        dollars.Reset(round);

        Assert.Equal(0, dollars.Count);
        for (var r = 0; r < Rows; r++)
        {
            Assert.Equal(0, dollars.dollar[r, 0]);
            // The round is stored low byte first, so 65535 gives 255 and 255.
            Assert.Equal(round & 255, dollars.dollar[r, 1]);
            Assert.Equal(round >> 8, dollars.dollar[r, 2]);
            for (var k = 3; k < 8; k++)
                Assert.Equal(0, dollars.dollar[r, k]);
        }
    }

    [Fact]
    public void ResetOf300StoresRoundBytes44And1()
    {
        var dollars = new Vault.GameData.DollarStats();
        dollars.Reset(300);
        // 300 is 1 * 256 + 44; row 57 shows that unused rows are stamped too.
        Assert.Equal(new byte[] { 44, 1 }, new[] { dollars.dollar[57, 1], dollars.dollar[57, 2] });
    }

    [Fact]
    public void AddWritesTheGameAndTheScrambledSecondsSinceTheReferenceDate()
    {
        var dollars = new Vault.GameData.DollarStats();
        dollars.Reset(300);
        // The clock is read on both sides of Add, so the stored second must fall between the two
        // however slow the run is.
        var before = (long)(DateTime.UtcNow - Vault.GameData.DollarStats.RefDate).TotalSeconds;
        dollars.Add(4);
        var after = (long)(DateTime.UtcNow - Vault.GameData.DollarStats.RefDate).TotalSeconds;

        Assert.Equal(4, dollars.dollar[0, 0]);
        Assert.Equal(new byte[] { 44, 1 }, new[] { dollars.dollar[0, 1], dollars.dollar[0, 2] });
        long seconds = 0;
        // Undoes the stamp: each byte is XORed with Mask, then the five are joined with the lowest
        // byte first.
        for (var k = 0; k < 5; k++)
            seconds |= (long)(dollars.dollar[0, 3 + k] ^ Vault.GameData.DollarStats.Mask) << (8 * k);
        Assert.InRange(seconds, before, after);
        Assert.Equal(Vault.GameData.DollarStats.RefDate.AddSeconds(seconds), dollars.TimeOfLastAdd());
    }

    [Fact]
    public void AddBeyondTheLastRowWritesNothingButStillAsksForTheNotification()
    {
        var requests = 0;
        GameStatic.DollarNotificationRequested = () => requests++;
        var dollars = new Vault.GameData.DollarStats();
        for (var i = 0; i < Rows; i++)
            dollars.Add(2);
        // A copy is needed, because comparing the array with itself would pass even if Add had
        // overwritten a row.
        var full = (byte[,])dollars.dollar.Clone();

        Assert.Equal(Rows + 1, dollars.Add(5));
        Assert.Equal(full, dollars.dollar);
        Assert.Equal(Rows + 1, requests);
    }

    [Fact]
    public void AvailableCountsWholeHoursSinceTheLastDollar()
    {
        var dollars = new Vault.GameData.DollarStats();
        Assert.Equal(1, dollars.Available()); // none collected yet

        dollars.Add(1);
        Assert.Equal(0, dollars.Available());

        // stamp the dollar 3 hours and 10 minutes ago
        var seconds = (long)(DateTime.UtcNow.AddMinutes(-190) - Vault.GameData.DollarStats.RefDate).TotalSeconds;
        // Writes the stamp in the layout Add uses. 190 minutes lie well inside the fourth hour, so
        // the time the test takes cannot change the answer of 3.
        for (var k = 0; k < 5; k++)
            dollars.dollar[0, 3 + k] = (byte)(((seconds >> (8 * k)) & 255) ^ Vault.GameData.DollarStats.Mask);
        Assert.Equal(3, dollars.Available());
    }

    [Fact]
    public void AStampBeyondTheCalendarDoesNotThrow()
    {
        var dollars = new Vault.GameData.DollarStats();
        dollars.Add(1);
        // The inverse of Mask XORed with Mask is 255, so all five bytes decode to 2^40 - 1
        // seconds, over 34,000 years and past the last DateTime.
        for (var k = 3; k < 8; k++)
            dollars.dollar[0, k] = unchecked((byte)~Vault.GameData.DollarStats.Mask);

        Assert.True(dollars.Available() <= 0);
    }
}
