/*
 * Builds message bodies field by field with NetWriter and checks which of them the GameNetwork
 * message readers accept. Body turns a writing callback into a byte array; State and Route use it
 * to lay out one kind of message, and the two TheoryData methods vary one field at a time around a
 * valid body. The theories feed those bodies to Read and compare its bool with the expected
 * verdict. One fact pins the written bytes of a slot update, and the last two tests cover nickname
 * fitting and the password proof.
 */
using System.Text;

namespace Labyrix.Tests.Network;

// The game's message bodies as outside input: what a reader takes, what it drops.
public class GameNetworkMessageTests
{
    // avatar indexes are checked against the catalogue, which the game's content fills
    static GameNetworkMessageTests() => GameSetup.Register();

    /// <summary>
    /// Runs the callback on a fresh writer and copies what was written, so the array stays usable
    /// after the writer is gone and can be sliced to make a truncated body.
    /// </summary>
    static byte[] Body(Action<NetWriter> write)
    {
        var w = new NetWriter();
        write(w);
        return w.Written.ToArray();
    }

    /// <summary>
    /// The field order has to match MessageClientUpdateState: packed avatar, 32-bit state, text,
    /// packed slot. The optional callback runs last, so whatever it writes lands behind a complete
    /// body.
    /// </summary>
    static byte[] State(int avatar, int state, string nickname, int slot, Action<NetWriter> extra = null) => Body(w =>
    {
        w.WritePacked(avatar);
        w.WriteInt32(state);
        w.WriteText(nickname);
        w.WritePacked(slot);
        extra?.Invoke(w);
    });

    /// <summary>
    /// Pins the exact layout. For avatar -1, state Ready, "Gi" and slot 5 the bytes are the marker
    /// 251 with four 255s, then 3 as four bytes with the low one first, then the text length 2 in
    /// two bytes, the two letters, and the slot in one byte: 14 in all.
    /// </summary>
    [Fact]
    public void SlotRecordTravelsWithFourFixedStateBytes()
    {
        var m = new GameNetwork.MessageClientUpdateState
        {
            state = new GameNetwork.ClientState { avatar = -1, state = GameNetwork.ClientState.State.Ready, nickname = "Gi" },
            slot = 5,
        };
        var w = new NetWriter();
        m.Write(w);
        // a negative avatar widens to five packed bytes; the state is a 32-bit integer
        Assert.Equal(new byte[] { 251, 255, 255, 255, 255, 3, 0, 0, 0, 2, 0, (byte)'G', (byte)'i', 5 }, w.Written.ToArray());
    }

    /// <summary>
    /// AvatarCount is the first index outside the catalogue, so that row follows the content
    /// instead of a fixed number. Twenty-two euro signs stay under 24 characters but take 22 * 3 =
    /// 66 bytes, so the byte limit refuses them. Avatar -1 passes with state 0 and fails with state
    /// 2, so the avatar's range matters for a used slot. Cutting two bytes removes the slot and the
    /// last letter, leaving a text shorter than its stated length.
    /// </summary>
    public static TheoryData<string, byte[], bool> StateBodies()
    {
        var count = GameNetwork.AvatarCount();
        return new()
        {
            { "plain", State(1, 2, "Ginger", 3), true },
            { "24 characters", State(0, 2, new string('a', 24), 1), true },
            { "64 bytes", State(0, 2, new string('é', 21) + "ab", 1), true },
            { "25 characters", State(0, 2, new string('a', 25), 1), false },
            { "66 bytes in 22 characters", State(0, 2, new string('€', 22), 1), false },
            { "a control character", State(0, 2, "Gin\nger", 1), false },
            { "state 5", State(0, 5, "Ginger", 1), false },
            { "state -1", State(0, -1, "Ginger", 1), false },
            { "avatar past the catalogue", State(count, 2, "Ginger", 1), false },
            { "negative avatar", State(-1, 2, "Ginger", 1), false },
            { "an unused slot's avatar is not read", State(-1, 0, "", 1), true },
            { "slot 8", State(0, 2, "Ginger", 8), false },
            { "trailing byte", State(0, 2, "Ginger", 1, w => w.WriteByte(0)), false },
            { "cut short", State(0, 2, "Ginger", 1)[..^2], false },
            { "empty", Array.Empty<byte>(), false },
        };
    }

    /// <summary>
    /// Read returns false for a bad body instead of throwing, so the verdicts can be compared as
    /// bools. Assert.True carries the row's name into the failure message, which Assert.Equal would
    /// not do.
    /// </summary>
    [Theory]
    [MemberData(nameof(StateBodies))]
    public void StateBodiesAreBounded(string name, byte[] body, bool taken)
    {
        var m = new GameNetwork.MessageClientUpdateState();
        var r = new NetReader(body);
        Assert.True(taken == m.Read(ref r), name);
    }

    /// <summary>
    /// Slot, start x and y, target x and y go out packed and the time as a float, in the order
    /// MessageNavigateTo reads them.
    /// </summary>
    static byte[] Route(int slot, int fx, int fy, int tx, int ty, float t) => Body(w =>
    {
        w.WritePacked(slot);
        w.WritePacked(fx);
        w.WritePacked(fy);
        w.WritePacked(tx);
        w.WritePacked(ty);
        w.WriteFloat(t);
    });

    /// <summary>
    /// The verdicts belong to a maze of 50 by 151, so x runs from 0 to 49 and y from 0 to 150. A
    /// coordinate is cut to 16 bits before it is checked: 0x10005 becomes 5 and passes, while -1
    /// stays outside. The time must be finite and also below some bound, since 3e9 is finite and
    /// still refused.
    /// </summary>
    public static TheoryData<string, byte[], bool> RouteBodies() => new()
    {
        { "inside", Route(2, 25, 149, 25, 148, 12.5f), true },
        { "corners", Route(0, 0, 0, 49, 150, 0f), true },
        { "x past the width", Route(2, 50, 10, 25, 10, 1f), false },
        { "y past the height", Route(2, 25, 10, 25, 151, 1f), false },
        { "negative x", Route(2, -1, 10, 25, 10, 1f), false },
        { "high bits outside the 16-bit field", Route(2, 0x10005, 10, 25, 10, 1f), true },
        { "NaN time", Route(2, 25, 10, 25, 11, float.NaN), false },
        { "infinite time", Route(2, 25, 10, 25, 11, float.PositiveInfinity), false },
        { "absurd time", Route(2, 25, 10, 25, 11, 3e9f), false },
        { "slot 9", Route(9, 25, 10, 25, 11, 1f), false },
    };

    /// <summary>
    /// The maze size is handed to Read as arguments, so no maze has to be loaded; changing 50 or
    /// 151 here means changing the edge rows above as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(RouteBodies))]
    public void RoutesLieInsideTheMaze(string name, byte[] body, bool taken)
    {
        var m = new GameNetwork.MessageNavigateTo();
        var r = new NetReader(body);
        Assert.True(taken == m.Read(ref r, 50, 151), name);
    }

    /// <summary>
    /// Charm 14 is the highest index accepted and 15 the first one refused, so adding a charm moves
    /// this boundary. Slot 1 and time 3 are valid, which leaves the charm to decide the result.
    /// </summary>
    [Theory]
    [InlineData(14, true)]
    [InlineData(15, false)]
    [InlineData(250, false)]
    public void CastsNameACharm(int charm, bool taken)
    {
        var m = new GameNetwork.MessageCast();
        var r = new NetReader(Body(w =>
        {
            w.WritePacked(1);
            w.WritePacked(charm);
            w.WriteFloat(3f);
        }));
        Assert.Equal(taken, m.Read(ref r));
    }

    /// <summary>
    /// Fitting repairs a name where the reader would refuse it: the tab is dropped, 26 letters are
    /// cut to 24, and the euro signs lose one whole three-byte character to get under the byte
    /// limit. The result must pass ValidNickname, the same name rule in its checking form.
    /// </summary>
    [Theory]
    [InlineData("Ginger", "Ginger")]
    [InlineData("Gin\tger", "Ginger")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrstuvwx")]
    [InlineData("€€€€€€€€€€€€€€€€€€€€€€", "€€€€€€€€€€€€€€€€€€€€€")]
    public void StoredNicknamesAreFittedForTheWire(string stored, string sent)
    {
        var fitted = GameNetwork.FitNickname(stored);
        Assert.Equal(sent, fitted);
        Assert.True(GameNetwork.ValidNickname(fitted));
        Assert.True(Encoding.UTF8.GetByteCount(fitted) <= GameNetwork.NicknameBytes);
    }

    /// <summary>
    /// Both sides must reach the same 32 bytes from the same password and challenge, hence the
    /// equality check. A change in one challenge byte or in the case of one letter has to give a
    /// different proof.
    /// </summary>
    [Fact]
    public void ProofDependsOnPasswordAndChallenge()
    {
        var c1 = new byte[16];
        var c2 = new byte[16];
        c2[0] = 1;
        Assert.Equal(32, GameNetwork.Proof("pw", c1).Length);
        Assert.Equal(GameNetwork.Proof("pw", c1), GameNetwork.Proof("pw", c1));
        Assert.NotEqual(GameNetwork.Proof("pw", c1), GameNetwork.Proof("pw", c2));
        Assert.NotEqual(GameNetwork.Proof("pw", c1), GameNetwork.Proof("pW", c1));
    }
}
