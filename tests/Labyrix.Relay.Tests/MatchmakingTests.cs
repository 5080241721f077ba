/*
 * Tests creating, listing, joining and ending matches over real HTTP, along with the limits the
 * relay sets on requests. Each test starts its own RelayHost, so lists and counts can be asserted
 * exactly. Most calls go through a matchmaker client and the statically imported helpers, whose
 * results compare as tuples of success, message and, where there is one, the match or list. Tests
 * that need exact status codes, a replayed answer or a chosen token use a plain HttpClient
 * instead. RecordingHandler sits under one client to capture what it sends.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Labyrix.Transport;
using static Labyrix.Relay.Tests.Pump;

namespace Labyrix.Relay.Tests;

// Guards the matchmaking API against the real Kestrel through the game's own client.
public sealed class MatchmakingTests
{
    [Fact]
    public async Task A_match_goes_through_create_list_join_unlist_drop_and_destroy()
    {
        await using var server = await RelayHost.StartAsync();
        // Two clients are needed because later calls pass only a match id: whether they are
        // allowed depends on which client sends them.
        using var host = server.MatchMaker();
        using var guest = server.MatchMaker();

        var created = Create(host, "Cats");
        Assert.True(created.Ok, created.Message);
        Assert.True(created.Match.IsHost);
        Assert.Equal(server.Relay.PublicAddress, created.Match.RelayAddress);
        var id = created.Match.NetworkId;

        var listed = Assert.Single(List(guest).Matches);
        // Compares the whole summary at once: one player, the host, in a match for eight, not
        // private, at the relay's public address.
        Assert.Equal(new MatchSummary(id, "Cats", 1, 8, false, server.Relay.PublicAddress), listed);

        var joined = Join(guest, id);
        Assert.True(joined.Ok, joined.Message);
        Assert.False(joined.Match.IsHost);
        // Each player gets a node and a token of their own; the token is what later separates host
        // from guest.
        Assert.NotEqual(created.Match.NodeId, joined.Match.NodeId);
        Assert.NotEqual(created.Match.Token, joined.Match.Token);
        Assert.Equal(2, Assert.Single(List(guest).Matches).CurrentSize);

        // only the host may unlist or destroy
        Assert.Equal((false, MatchEndpoints.NotAllowed), Done(guest, (m, r) => m.SetMatchListed(id, false, r)));
        // Unlisting hides the match without ending it: listing it again brings the same match
        // back.
        Assert.Equal((true, ""), Done(host, (m, r) => m.SetMatchListed(id, false, r)));
        Assert.Empty(List(guest).Matches);
        Assert.Equal((true, ""), Done(host, (m, r) => m.SetMatchListed(id, true, r)));
        Assert.Single(List(guest).Matches);

        // A guest may drop its own node, and the size falls back from 2 to 1. Dropping the host's
        // node is refused in the token test below.
        Assert.Equal((true, ""), Done(guest, (m, r) => m.DropConnection(id, joined.Match.NodeId, r)));
        Assert.Equal(1, Assert.Single(List(guest).Matches).CurrentSize);

        Assert.Equal((false, MatchEndpoints.NotAllowed), Done(guest, (m, r) => m.DestroyMatch(id, r)));
        Assert.Equal((true, ""), Done(host, (m, r) => m.DestroyMatch(id, r)));
        Assert.Empty(List(guest).Matches);
        // Destroying removes the match from the relay as well as from the list, so the old id can
        // no longer be joined.
        Assert.Equal((false, MatchEndpoints.NoSuchMatch, null), Join(guest, id));
        Assert.Equal(0, server.Relay.MatchCount);
    }

    [Fact]
    public async Task Full_unlisted_and_private_matches_stay_out_of_the_public_list_and_a_ninth_player_is_refused()
    {
        await using var server = await RelayHost.StartAsync();
        using var maker = server.MatchMaker();
        var full = Create(maker, "Full").Match;
        Create(maker, "Hidden", listed: false);
        Create(maker, "Locked", password: "pw");
        Create(maker, "Open");

        // The host already holds one of the eight places, so seven joins fill the match and the
        // next one is the ninth player.
        for (var i = 0; i < 7; i++)
            Assert.True(Join(maker, full.NetworkId).Ok);
        Assert.Equal((false, MatchEndpoints.MatchFull, null), Join(maker, full.NetworkId));

        // Comparing the full sequence shows that the full, unlisted and private matches are all
        // left out. The private listing below holds private matches only, not both kinds.
        Assert.Equal(["Open"], List(maker).Matches.Select(m => m.Name));
        Assert.Equal(["Locked"], List(maker, privateMatches: true).Matches.Select(m => m.Name));
        Assert.True(Assert.Single(List(maker, privateMatches: true).Matches).IsPrivate);
    }

    /// <summary>
    /// Columns are start, count, filter and the expected names. The filter applies before the
    /// offset: "DOG" from 2 skips Dog6 and Dog7 and gives Dog8 and Dog9. It ignores case and
    /// matches anywhere in the name, so "1" finds Cat1, Dog10 and Dog11. A start past the end gives
    /// an empty page, not an error.
    /// </summary>
    public static TheoryData<int, int, string, string> Pages => new()
    {
        { 0, 10, "", "Cat0 Cat1 Cat2 Cat3 Cat4 Cat5 Dog6 Dog7 Dog8 Dog9" },
        { 10, 10, "", "Dog10 Dog11" },
        { 4, 3, "", "Cat4 Cat5 Dog6" },
        { 0, 10, "dog", "Dog6 Dog7 Dog8 Dog9 Dog10 Dog11" },
        { 2, 2, "DOG", "Dog8 Dog9" },
        { 0, 10, "1", "Cat1 Dog10 Dog11" },
        { 0, 10, "bird", "" },
        { 12, 10, "", "" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task Listing_pages_by_offset_and_filters_by_name(int start, int count, string filter, string expected)
    {
        await using var server = await RelayHost.StartAsync();
        using var maker = server.MatchMaker();
        // Makes Cat0 to Cat5, then Dog6 to Dog11. The numbers show creation order, which differs
        // from text order, where Dog10 would come before Dog6.
        for (var i = 0; i < 12; i++)
            Create(maker, (i < 6 ? "Cat" : "Dog") + i);
        var page = List(maker, start, count, filter);
        Assert.True(page.Ok, page.Message);
        Assert.Equal(expected, string.Join(' ', page.Matches.Select(m => m.Name)));
    }

    [Fact]
    public async Task A_private_match_admits_the_right_password_only_and_the_password_never_travels_or_rests()
    {
        await using var server = await RelayHost.StartAsync();
        var wire = new RecordingHandler();
        using var maker = server.MatchMaker(wire);
        const string password = "Whiskers-42";

        var created = Create(maker, "Secret", password: password);
        Assert.True(created.Ok, created.Message);
        var id = created.Match.NetworkId;

        // Differs from the password only in the case of its first letter, so this pins the check
        // as case-sensitive.
        Assert.Equal((false, MatchEndpoints.WrongPassword, null), Join(maker, id, "whiskers-42"));
        Assert.Equal((false, MatchEndpoints.WrongPassword, null), Join(maker, id, ""));
        var joined = Join(maker, id, password);
        Assert.True(joined.Ok, joined.Message);

        // Without this the loop below would pass on an empty recording. The search ignores case,
        // so it would also find the wrong guess sent above.
        Assert.NotEmpty(wire.Seen);
        foreach (var seen in wire.Seen)
            Assert.DoesNotContain(password, seen, StringComparison.OrdinalIgnoreCase);
        // Looks at the directory's stored entry, both for the plain text and for its Base64 form,
        // which a search for the plain text would miss.
        var stored = JsonSerializer.Serialize(await server.Directory.GetAsync(id));
        Assert.DoesNotContain(password, stored, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes(password)), stored);
    }

    [Fact]
    public async Task A_join_proof_is_good_for_its_own_challenge_once()
    {
        await using var server = await RelayHost.StartAsync();
        using var maker = server.MatchMaker();
        var id = Create(maker, "Secret", password: "pw").Match.NetworkId;
        // The test has to send the identical answer twice, so it goes through the challenge and
        // join steps by hand.
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        var challenge = await (await http.PostAsJsonAsync($"matches/{id}/challenge", new { })).Content.ReadFromJsonAsync<JoinChallenge>(JsonSerializerOptions.Web);
        Assert.True(challenge.IsPrivate);
        // The key comes from the password with the challenge's salt and iteration count; the proof
        // then ties it to this nonce and this match id. The answer carries the nonce and the
        // proof, not the password.
        var clientKey = RelayPassword.ClientKey("pw", Convert.FromBase64String(challenge.Salt), challenge.Iterations);
        var proof = RelayPassword.Proof(clientKey, RelayPassword.StoredKey(clientKey), Convert.FromBase64String(challenge.Nonce), id);
        var answer = new JoinMatchRequest(challenge.Nonce, Convert.ToBase64String(proof));

        Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync($"matches/{id}/join", answer)).StatusCode);
        // The same bytes that were just accepted are now refused, so a nonce is used up by its
        // first successful join.
        Assert.Equal(HttpStatusCode.Forbidden, (await http.PostAsJsonAsync($"matches/{id}/join", answer)).StatusCode);
    }

    /// <summary>
    /// The last row is the control: the same DELETE succeeds with the host's token, so the refusals
    /// come from the token and not from a malformed request.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> Refusals => new()
    {
        // no token, a client's token, a forged token
        { "DELETE", null, HttpStatusCode.Forbidden },
        { "DELETE", "client", HttpStatusCode.Forbidden },
        { "DELETE", "forged", HttpStatusCode.Forbidden },
        { "LISTED", "client", HttpStatusCode.Forbidden },
        { "DROPHOST", "client", HttpStatusCode.Forbidden },
        { "DELETE", "host", HttpStatusCode.NoContent },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Destroy_drop_and_unlist_need_the_right_token(string call, string who, HttpStatusCode expected)
    {
        await using var server = await RelayHost.StartAsync();
        using var maker = server.MatchMaker();
        var host = Create(maker, "Cats").Match;
        var client = Join(maker, host.NetworkId).Match;
        // The forged token keeps the real one's length and all but its last four characters. Null
        // leads to a request without an Authorization header.
        var token = who switch
        {
            "host" => host.Token,
            "client" => client.Token,
            "forged" => host.Token[..^4] + "AAAA",
            _ => null,
        };
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // DROPHOST falls to the last arm and names the host's node, so a client's token is tried
        // on a node that is not its own.
        using var request = call switch
        {
            "DELETE" => new HttpRequestMessage(HttpMethod.Delete, $"matches/{host.NetworkId}"),
            "LISTED" => new HttpRequestMessage(HttpMethod.Post, $"matches/{host.NetworkId}/listed") { Content = JsonContent.Create(new ListedRequest(false)) },
            _ => new HttpRequestMessage(HttpMethod.Post, $"matches/{host.NetworkId}/drop") { Content = JsonContent.Create(new DropRequest(host.NodeId)) },
        };
        if (token != null)
            request.Headers.Authorization = new("Bearer", token);
        Assert.Equal(expected, (await http.SendAsync(request)).StatusCode);
        // A refused call must also leave the match in place: one entry remains unless the destroy
        // succeeded.
        Assert.Equal(expected == HttpStatusCode.NoContent ? 0 : 1, (await server.Directory.ListAsync()).Count);
    }

    [Fact]
    public async Task An_address_above_its_request_rate_gets_429_and_the_player_a_short_text()
    {
        await using var server = await RelayHost.StartAsync("RequestsPerSecond=3");
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // Ten requests at once against a limit of three per second. How many get through depends
        // on timing, so the test asks only for at least one of each result.
        var codes = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => http.GetAsync("matches")));
        Assert.Contains(codes, r => r.StatusCode == HttpStatusCode.TooManyRequests);
        Assert.Contains(codes, r => r.StatusCode == HttpStatusCode.OK);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health")).StatusCode);

        // A new client on the same address is still held back, so the limit follows the address.
        // The call has to come straight after the burst, before the allowance recovers.
        using var maker = server.MatchMaker();
        Assert.Equal((false, RelayMatchMaker.Busy, null), List(maker));
    }

    [Fact]
    public async Task A_request_body_above_the_limit_and_a_long_name_are_refused()
    {
        await using var server = await RelayHost.StartAsync("MaxRequestBody=512", "MaxNameLength=16");
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // The 2000-character name alone takes the body over 512 bytes. The 17-character name below
        // fits the body limit and fails the name limit by one, so each limit is tested separately.
        var big = await http.PostAsJsonAsync("matches", new CreateMatchRequest(new string('x', 2000), 8, true, null, 0, null));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);
        using var maker = server.MatchMaker();
        Assert.Equal((false, MatchEndpoints.BadName, null), Create(maker, new string('x', 17)));
        Assert.Equal(0, server.Relay.MatchCount);
    }

    [Fact]
    public async Task A_server_full_of_matches_refuses_another()
    {
        await using var server = await RelayHost.StartAsync("MaxMatches=2");
        using var maker = server.MatchMaker();
        Assert.True(Create(maker, "a").Ok);
        Assert.True(Create(maker, "b").Ok);
        Assert.Equal((false, MatchEndpoints.RelayFull, null), Create(maker, "c"));
    }

    [Fact]
    public async Task Replies_arrive_only_from_poll_on_the_polling_thread_and_an_absent_relay_says_so()
    {
        await using var server = await RelayHost.StartAsync();
        using var maker = server.MatchMaker();
        // Managed thread ids are positive, so -1 marks a callback that has not run yet.
        var thread = -1;
        maker.CreateMatch("Cats", 8, true, "", (_, _, _) => thread = Environment.CurrentManagedThreadId);
        // Gives the reply time to arrive without Poll being called; the value must still be -1
        // afterwards.
        await Task.Delay(500);
        Assert.Equal(-1, thread);
        Until(() => thread != -1, "the reply", 10_000, maker.Poll);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);

        // The port is read while the server is up, so the next client calls an address where
        // nothing listens any more. The server is disposed again when the test ends, so RelayHost
        // has to accept a second disposal.
        var port = server.BaseAddress.Port;
        await server.DisposeAsync();
        using var gone = new RelayMatchMaker(new Uri($"http://127.0.0.1:{port}/"));
        Assert.Equal((false, RelayMatchMaker.Unavailable, null), List(gone));
    }

    /// <summary>Keeps every request line, header and body the client sends.</summary>
    sealed class RecordingHandler() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Added to under a lock because requests may finish on different threads; the test reads
        /// it after its calls have returned.
        /// </summary>
        public readonly List<string> Seen = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var text = new StringBuilder(request.RequestUri?.ToString()).Append('\n').Append(request.Headers);
            // Reading the content as a string buffers it, so the body can still be sent by the
            // base call afterwards.
            if (request.Content != null)
                text.Append(await request.Content.ReadAsStringAsync(cancellationToken));
            lock (Seen)
                Seen.Add(text.ToString());
            return await base.SendAsync(request, cancellationToken);
        }
    }
}
