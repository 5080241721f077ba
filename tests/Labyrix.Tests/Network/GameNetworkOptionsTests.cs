/*
 * Parses command lines and compares the result with the static settings they change in
 * NetworkLaunch, GameNetwork and CustomNetworkDiscovery. Parse hands back the options together
 * with an error text that is null on success. The settings outlive a parse, so they are reset
 * before and after each test case.
 */
using Labyrix.App;

namespace Labyrix.Tests.Network;

// The command line's network options: what they set, what they refuse, and that --help lists them.
[Collection("Engine")]
public class GameNetworkOptionsTests : IDisposable
{
    public GameNetworkOptionsTests()
    {
        GameSetup.Register();
        NetworkLaunch.Reset();
    }

    public void Dispose() => NetworkLaunch.Reset();

    /// <summary>
    /// Splits at spaces and drops empty pieces, so a value that contains a space cannot be written
    /// in these tests.
    /// </summary>
    static ParseResult Parse(string commandLine) => CommandLine.Parse(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    [Fact]
    public void HostingHeadlessStartsInTheLobby()
    {
        var r = Parse("--headless --host Cats --start-when 8 --nickname Ginger --password pw --lan-address 127.0.0.1");
        Assert.Null(r.Error);
        Assert.True(r.Options.Headless);
        Assert.Equal("Lobby", r.Options.Scene);
        // Private is expected to be true although the line carries no --private.
        Assert.Equal(("Cats", 8, "Ginger", "pw", true), (NetworkLaunch.HostGame, NetworkLaunch.StartWhen, GameNetwork.NicknameOverride, NetworkLaunch.Password, NetworkLaunch.Private));
        Assert.Equal("127.0.0.1", Assert.Single(CustomNetworkDiscovery.Targets).ToString());
    }

    /// <summary>
    /// Port 9811 is filled in when none is given. Brackets part an IPv6 address from its port; a
    /// bare ::1 has several colons and is taken whole as the address.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", 9811)]
    [InlineData("127.0.0.1:9820", "127.0.0.1", 9820)]
    [InlineData("localhost:1", "localhost", 1)]
    [InlineData("[::1]:9900", "::1", 9900)]
    [InlineData("[::1]", "::1", 9811)]
    [InlineData("::1", "::1", 9811)]
    public void JoinTakesAnAddressAndAnOptionalPort(string argument, string host, int port)
    {
        var r = Parse("--join " + argument);
        Assert.Null(r.Error);
        Assert.Equal("Lobby", r.Options.Scene);
        Assert.Equal((host, port), (NetworkLaunch.JoinAddress, NetworkLaunch.JoinPort));
    }

    /// <summary>
    /// Several cases sit just outside a limit: port 1 is accepted above but 0 and 65536 are not,
    /// and --start-when takes 8 but neither 1 nor 9. The nickname has 25 letters, one bad entry
    /// spoils a whole address list, and hosting excludes joining.
    /// </summary>
    [Theory]
    [InlineData("--join host:0")]
    [InlineData("--join host:65536")]
    [InlineData("--join host:x")]
    [InlineData("--join [::1")]
    [InlineData("--join [::1]9900")]
    [InlineData("--start-when 1")]
    [InlineData("--start-when 9")]
    [InlineData("--start-when two")]
    [InlineData("--nickname abcdefghijklmnopqrstuvwxy")]
    [InlineData("--relay ftp://127.0.0.1/")]
    [InlineData("--relay nowhere")]
    [InlineData("--private maybe")]
    [InlineData("--lan-address 127.0.0.1,nowhere")]
    [InlineData("--host Cats --join 127.0.0.1")]
    [InlineData("--join-lan Cats --host Cats")]
    [InlineData("--join-timeout 0")]
    [InlineData("--join-timeout NaN")]
    [InlineData("--peer-rate 0")]
    [InlineData("--peer-rate 2.5")]
    public void BadNetworkOptionsAreRefused(string commandLine)
    {
        var r = Parse(commandLine);
        Assert.NotNull(r.Error);
        Assert.DoesNotContain('\n', r.Error);
    }

    [Fact]
    public void TheHostsLimitsAreSettingsTheCommandLineChanges()
    {
        Assert.Null(Parse("--host Cats --join-timeout 2.5 --peer-rate 30").Error);
        // One option sets both timeouts, and a rate of 30 goes with a burst of 60. Reset then
        // brings the timeouts back from 2.5 to 5 seconds.
        Assert.Equal((2.5f, 2.5f), (GameNetwork.ProofTimeout, GameNetwork.IntroductionTimeout));
        Assert.Equal((30f, 60f), (GameNetwork.PeerMessagesPerSecond, GameNetwork.PeerMessagesBurst));
        NetworkLaunch.Reset();
        Assert.Equal((5f, 5f), (GameNetwork.ProofTimeout, GameNetwork.IntroductionTimeout));
        Assert.Equal((30f, 60f), (GameNetwork.PeerMessagesPerSecond, GameNetwork.PeerMessagesBurst));
    }

    [Fact]
    public void HelpListsEveryNetworkOption()
    {
        var usage = CommandLine.Usage();
        // The strings include each placeholder, so rewording NAME or SECONDS in the usage text
        // fails here too.
        foreach (var option in new[] { "--host NAME", "--join HOST[:PORT]", "--join-lan NAME", "--relay URL", "--nickname NAME", "--password TEXT", "--private", "--headless", "--start-when N", "--lan-address", "--join-timeout SECONDS", "--peer-rate N" })
            Assert.Contains(option, usage);
    }
}
