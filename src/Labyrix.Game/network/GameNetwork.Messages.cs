using System.Text;

namespace Labyrix;

/// <summary>
/// The network game's message ids and bodies. Every body is written with <see cref="NetWriter"/>
/// and read with a bounded <see cref="NetReader"/>; a reader returns false for anything that does not
/// fit (a short or long body, a value out of range, a text over its limits) and the message is dropped.
/// </summary>
public sealed partial class GameNetwork
{
    /// <summary>Message ids. 48 to 63 are the game's; 64 and up were added for the password proof.</summary>
    public enum Message
    {
        ServerToClientSlot = 48,
        ServerToClientList = 49,
        ServerToClientUpdateState = 50,
        ServerToClientReady = 51,
        ServerToClientGo = 52,
        ServerToClientDisconnected = 53,
        ServerToClientSyncTime = 54,
        ServerToClientNavigateTo = 55,
        ServerToClientCast = 56,
        ServerToClientWon = 57,
        ClientToServerSetInitialState = 58,
        ClientToServerSetState = 59,
        ClientToServerReady = 60,
        ClientToServerNavigateTo = 61,
        ClientToServerCast = 62,
        ClientToServerWon = 63,
        /// <summary>Host → a new connection, before any slot: <see cref="ChallengeBytes"/> random bytes.</summary>
        ServerToClientChallenge = 64,
        /// <summary>Client → host: HMAC-SHA256 keyed by the game's password over the challenge (<see cref="ProofBytes"/> bytes).</summary>
        ClientToServerProof = 65,
        /// <summary>Host → a connection it is about to close: the reason as packed unsigned (<see cref="Refusal"/>).</summary>
        ServerToClientRefused = 66,
        /// <summary>Host → all, just before 57: the race's result as the host decided it (<see cref="MessageResult"/>).</summary>
        ServerToClientResult = 67,
        /// <summary>Host → a client whose win it refused: where its cat is on the host, as a route (<see cref="MessageNavigateTo"/>).</summary>
        ServerToClientCorrect = 68,
    }

    /// <summary>Why the host closed a connection before giving it a slot.</summary>
    public enum Refusal
    {
        None = 0,
        WrongPassword = 1,
        Full = 2,
        /// <summary>The challenge went unanswered, or the introduction never came, in time.</summary>
        NoProof = 3,
        /// <summary>The race has been started.</summary>
        Running = 4,
        /// <summary>The host pressed the player's Remove button.</summary>
        Removed = 5,
    }

    /// <summary>What a player is told when the host sent it away (None: the host just went).</summary>
    public static string RefusalText(Refusal why) => why switch
    {
        Refusal.WrongPassword => "The host refused the password.",
        Refusal.Full => "The game is full.",
        Refusal.NoProof => "The host timed out the connection.",
        Refusal.Running => "The race has already started.",
        Refusal.Removed => "The host removed you from the game.",
        _ => "Server disconnected.",
    };

    public const int ChallengeBytes = 16;
    public const int ProofBytes = 32;
    /// <summary>Longest nickname in characters (Unicode scalar values) and in UTF-8 bytes.</summary>
    public const int NicknameChars = 24, NicknameBytes = 64;
    /// <summary>Race times beyond this many seconds are not a race's.</summary>
    public const float MaxGameTime = 1_000_000f;

    /// <summary>
    /// One lobby slot. On the wire: avatar packed unsigned (signed 8-bit), state as four fixed bytes
    /// (the 32-bit reading of the body table; only the five states are accepted), nickname as text.
    /// </summary>
    public struct ClientState
    {
        public enum State : byte { Unused = 0, Connect = 1, Select = 2, Ready = 3, Go = 4 }

        public sbyte avatar;
        public State state;
        public string nickname;

        public readonly void Write(NetWriter w)
        {
            w.WritePacked((int)avatar);
            w.WriteInt32((int)state);
            w.WriteText(nickname ?? "");
        }

        /// <summary>Reads a slot record; false when the avatar, state or nickname is out of bounds.</summary>
        public static bool Read(ref NetReader r, out ClientState s)
        {
            s = default;
            var avatar = unchecked((sbyte)r.ReadPacked());
            var state = r.ReadInt32();
            var nickname = r.ReadText(NicknameBytes);
            if (!r.Ok || state < 0 || state > (int)State.Go || !ValidNickname(nickname))
                return false;
            // an unused slot carries no avatar worth checking; a used one must name a catalogue entry
            if (state != (int)State.Unused && !ValidAvatar(avatar))
                return false;
            s = new ClientState { avatar = avatar, state = (State)state, nickname = nickname };
            return true;
        }
    }

    /// <summary>The whole slot table: always 8 entries, index = slot.</summary>
    public sealed class MessageServerToClientList
    {
        public readonly ClientState[] List = new ClientState[NetworkLimits.Max];

        public void Write(NetWriter w)
        {
            w.WriteByte(NetworkLimits.Max);
            w.WriteByte(0);
            for (var i = 0; i < List.Length; i++)
                List[i].Write(w);
        }
    }

    public sealed class MessageClientUpdateState
    {
        public ClientState state;
        public int slot;

        public void Write(NetWriter w)
        {
            state.Write(w);
            w.WritePacked(slot);
        }

        public bool Read(ref NetReader r)
        {
            if (!ClientState.Read(ref r, out var s))
                return false;
            var v = r.ReadPacked();
            if (!r.Ok || r.Remaining != 0 || v >= NetworkLimits.Max)
                return false;
            state = s;
            slot = (int)v;
            return true;
        }
    }

    public sealed class MessageSyncTime
    {
        public int timestamp;
        public float gametime;

        public void Write(NetWriter w)
        {
            w.WritePacked(timestamp);
            w.WriteFloat(gametime);
        }

        public bool Read(ref NetReader r)
        {
            var ts = r.ReadPackedInt();
            var t = r.ReadFiniteFloat();
            if (!r.Ok || r.Remaining != 0 || !ValidTime(t))
                return false;
            timestamp = ts;
            gametime = t;
            return true;
        }
    }

    public sealed class MessageNavigateTo
    {
        public int slot;
        public int fx, fy, tx, ty;
        public float gametime;

        public void Write(NetWriter w)
        {
            w.WritePacked(slot);
            w.WritePacked(fx);
            w.WritePacked(fy);
            w.WritePacked(tx);
            w.WritePacked(ty);
            w.WriteFloat(gametime);
        }

        /// <summary>Reads a route; false unless the slot is a slot and both cells lie inside a <paramref name="width"/> x <paramref name="height"/> maze.</summary>
        public bool Read(ref NetReader r, int width, int height)
        {
            var s = r.ReadPacked();
            int a = unchecked((short)r.ReadPacked()), b = unchecked((short)r.ReadPacked());
            int c = unchecked((short)r.ReadPacked()), d = unchecked((short)r.ReadPacked());
            var t = r.ReadFiniteFloat();
            if (!r.Ok || r.Remaining != 0 || s >= NetworkLimits.Max || !ValidTime(t))
                return false;
            if ((uint)a >= (uint)width || (uint)c >= (uint)width || (uint)b >= (uint)height || (uint)d >= (uint)height)
                return false;
            slot = (int)s;
            fx = a;
            fy = b;
            tx = c;
            ty = d;
            gametime = t;
            return true;
        }
    }

    public sealed class MessageCast
    {
        public int slot;
        public int charm;
        public float gametime;

        public void Write(NetWriter w)
        {
            w.WritePacked(slot);
            w.WritePacked(charm);
            w.WriteFloat(gametime);
        }

        public bool Read(ref NetReader r)
        {
            var s = r.ReadPacked();
            var c = r.ReadPacked();
            var t = r.ReadFiniteFloat();
            if (!r.Ok || r.Remaining != 0 || s >= NetworkLimits.Max || c >= (uint)CharmID.Total || !ValidTime(t))
                return false;
            slot = (int)s;
            charm = (int)c;
            gametime = t;
            return true;
        }
    }

    /// <summary>
    /// The race's result: the winner's slot, the race time the host decided it at, every cat's slot
    /// in finishing order, and every item taken as its cell and its taker's slot.
    /// </summary>
    public sealed class MessageResult
    {
        /// <summary>Most items a result may list.</summary>
        public const int MaxItems = 4096;

        public int winner;
        public float gametime;
        public readonly List<int> places = new(NetworkLimits.Max);
        public readonly List<(int x, int y, int slot)> taken = new(64);

        public void Write(NetWriter w)
        {
            w.WritePacked(winner);
            w.WriteFloat(gametime);
            w.WriteByte((byte)places.Count);
            foreach (var s in places)
                w.WritePacked(s);
            w.WritePacked(taken.Count);
            foreach (var (x, y, slot) in taken)
            {
                w.WritePacked(x);
                w.WritePacked(y);
                w.WritePacked(slot);
            }
        }

        /// <summary>Reads a result; false unless the slots are slots (the places each once, the winner first) and every cell lies inside the maze.</summary>
        public bool Read(ref NetReader r, int width, int height)
        {
            places.Clear();
            taken.Clear();
            var win = r.ReadPacked();
            var t = r.ReadFiniteFloat();
            var n = r.ReadByte();
            if (!r.Ok || win >= NetworkLimits.Max || !ValidTime(t) || n < 1 || n > NetworkLimits.Max)
                return false;
            var seen = 0;
            for (var i = 0; i < n; i++)
            {
                var s = r.ReadPacked();
                if (!r.Ok || s >= NetworkLimits.Max || (seen & (1 << (int)s)) != 0)
                    return false;
                seen |= 1 << (int)s;
                places.Add((int)s);
            }
            if (places[0] != (int)win)
                return false;
            var m = r.ReadPacked();
            if (!r.Ok || m > MaxItems)
                return false;
            for (var i = 0; i < m; i++)
            {
                var x = r.ReadPacked();
                var y = r.ReadPacked();
                var s = r.ReadPacked();
                if (!r.Ok || x >= (uint)width || y >= (uint)height || s >= NetworkLimits.Max)
                    return false;
                taken.Add(((int)x, (int)y, (int)s));
            }
            if (r.Remaining != 0)
                return false;
            winner = (int)win;
            gametime = t;
            return true;
        }
    }

    /// <summary>A body of one packed value (seed, timestamp or slot); false for anything else.</summary>
    public static bool ReadInt(ReadOnlySpan<byte> body, out int value)
    {
        var r = new NetReader(body);
        value = r.ReadPackedInt();
        return r.Ok && r.Remaining == 0;
    }

    static bool ValidTime(float t) => t >= -MaxGameTime && t <= MaxGameTime;

    /// <summary>Nicknames: at most 24 characters and 64 bytes, no control characters.</summary>
    public static bool ValidNickname(string name)
    {
        if (name == null)
            return false;
        if (Encoding.UTF8.GetByteCount(name) > NicknameBytes)
            return false;
        var chars = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || rune.Value == 0xFFFD)
                return false;
            if (++chars > NicknameChars)
                return false;
        }
        return true;
    }

    /// <summary>The stored nickname made fit for the wire: controls dropped, cut to the limits.</summary>
    public static string FitNickname(string name)
    {
        var sb = new StringBuilder();
        var chars = 0;
        foreach (var rune in (name ?? "").EnumerateRunes())
        {
            if (Rune.IsControl(rune) || rune.Value == 0xFFFD)
                continue;
            if (chars + 1 > NicknameChars || Encoding.UTF8.GetByteCount(sb.ToString()) + rune.Utf8SequenceLength > NicknameBytes)
                break;
            sb.Append(rune.ToString());
            chars++;
        }
        return sb.ToString();
    }

    /// <summary>Number of avatars in the catalogue (the bound of every avatar index).</summary>
    public static Func<int> AvatarCount = () =>
    {
        if (GameStatic.Avatars.Count == 0)
            GameStatic.LoadAvatars();
        return GameStatic.Avatars.Count;
    };

    public static bool ValidAvatar(int avatar) => avatar >= 0 && avatar < AvatarCount();
}

/// <summary>How many players a network race holds.</summary>
public static class NetworkLimits
{
    public const int Max = 8;
    public const int Min = 2;
}
