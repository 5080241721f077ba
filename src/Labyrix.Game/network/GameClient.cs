/*
 * Carries one lobby player's nickname, avatar and ready flag between the network copies. A change
 * starts in a Cmd method, which sets the property directly where the server is active in this
 * process, and otherwise sends a command whose registered handler sets the same property. The
 * setters pass through SetSyncVar with the field's bit, and OnSerialize turns the dirty bits into
 * a mask followed by the changed fields. OnDeserialize reads them back in the same order, so the
 * two must change together.
 */
using System.Text;

namespace Labyrix;

/// <summary>
/// A lobby player as a networked object: the host's copy owns the nickname, avatar and ready
/// flag and sends their changes to the other copies; the owning player changes them by commands.
/// </summary>
public sealed class GameClient : NetworkBehaviour
{
    public const string TypeName = "GameClient";

    public const uint CmdNicknameId = 0x7CD97A4B;
    public const uint CmdSetAvatarId = 0xA036821E;
    public const uint CmdSetReadyId = 0xCC446C3E;

    /// <summary>
    /// These bits form the mask on the wire, and both serializers handle the fields in ascending
    /// bit order.
    /// </summary>
    public const uint NicknameBit = 1;
    public const uint AvatarBit = 2;
    public const uint ReadyBit = 4;
    const uint AllBits = NicknameBit | AvatarBit | ReadyBit;

    /// <summary>Longest nickname in UTF-8 bytes; longer ones are cut here and refused when received.</summary>
    public const int MaxNicknameBytes = 64;

    /// <summary>The copy that belongs to this device's own player, or null.</summary>
    public static GameClient instance;

    string nickname = "";
    int avatar;
    bool ready;

    /// <summary>
    /// Runs once, before the first use of the class; calling the empty Register is enough to
    /// trigger it.
    /// </summary>
    static GameClient()
    {
        NetworkRegistry.RegisterType(TypeName, () => new GameClient());
        NetworkRegistry.RegisterCommand<GameClient>(CmdNicknameId, nameof(CmdNickname), (t, ref r) =>
        {
            var value = r.ReadText(MaxNicknameBytes);
            // Assigns only when the text was read whole and no bytes are left over; otherwise the
            // command has no effect.
            if (r.Ok && r.Remaining == 0)
                ((GameClient)t).Nickname = value;
        });
        NetworkRegistry.RegisterCommand<GameClient>(CmdSetAvatarId, nameof(CmdSetAvatar), (t, ref r) =>
        {
            var value = r.ReadPackedInt();
            if (r.Ok && r.Remaining == 0)
                ((GameClient)t).Avatar = value;
        });
        NetworkRegistry.RegisterCommand<GameClient>(CmdSetReadyId, nameof(CmdSetReady), (t, ref r) =>
        {
            var value = r.ReadByte();
            // The flag must be exactly 0 or 1, so a byte such as 2 leaves Ready unchanged.
            if (r.Ok && r.Remaining == 0 && value <= 1)
                ((GameClient)t).Ready = value == 1;
        });
    }

    /// <summary>Registers the type and its commands (a client must know them before the first spawn).</summary>
    public static void Register() { }

    public string Nickname
    {
        get => nickname;
        // Clipping before the value is stored keeps the field within the limit that OnDeserialize
        // enforces, and turns null into an empty string.
        set => SetSyncVar(ref nickname, Clip(value), NicknameBit);
    }

    public int Avatar
    {
        get => avatar;
        set => SetSyncVar(ref avatar, value, AvatarBit);
    }

    public bool Ready
    {
        get => ready;
        set => SetSyncVar(ref ready, value, ReadyBit);
    }

    public void CmdNickname(string nickname)
    {
        if (!IsClientActive)
        {
            Log("Command function CmdNickname called on server.");
            return;
        }
        if (IsServerActive)
        {
            Nickname = nickname;
            return;
        }
        var w = BeginCommand(CmdNicknameId);
        w.WriteText(Clip(nickname));
        SendCommand(w);
    }

    public void CmdSetAvatar(int avatar)
    {
        if (!IsClientActive)
        {
            Log("Command function CmdSetAvatar called on server.");
            return;
        }
        if (IsServerActive)
        {
            Avatar = avatar;
            return;
        }
        var w = BeginCommand(CmdSetAvatarId);
        w.WritePacked(avatar);
        SendCommand(w);
    }

    public void CmdSetReady(bool ready)
    {
        if (!IsClientActive)
        {
            Log("Command function CmdSetReady called on server.");
            return;
        }
        if (IsServerActive)
        {
            Ready = ready;
            return;
        }
        var w = BeginCommand(CmdSetReadyId);
        w.WriteByte(ready ? (byte)1 : (byte)0);
        SendCommand(w);
    }

    public override bool OnSerialize(NetWriter writer, bool initialState)
    {
        // A full state has no mask; the reader takes all three fields as present.
        if (initialState)
        {
            writer.WriteText(nickname);
            writer.WritePacked(avatar);
            writer.WriteByte(ready ? (byte)1 : (byte)0);
            return true;
        }
        // With avatar and ready changed the bits are 2 + 4 = 6, so the output is 6, the avatar,
        // then the ready byte.
        var bits = DirtyBits;
        var wrote = false;
        if ((bits & NicknameBit) != 0)
        {
            Mask(writer, bits, ref wrote);
            writer.WriteText(nickname);
        }
        if ((bits & AvatarBit) != 0)
        {
            Mask(writer, bits, ref wrote);
            writer.WritePacked(avatar);
        }
        if ((bits & ReadyBit) != 0)
        {
            Mask(writer, bits, ref wrote);
            writer.WriteByte(ready ? (byte)1 : (byte)0);
        }
        // A mask goes out even with no field to follow, because OnDeserialize reads one from every
        // update that is not initial.
        if (!wrote)
            writer.WritePacked(bits);
        return wrote;
    }

    // the mask goes just before the first changed field
    static void Mask(NetWriter writer, uint bits, ref bool wrote)
    {
        if (wrote)
            return;
        writer.WritePacked(bits);
        wrote = true;
    }

    public override bool OnDeserialize(ref NetReader reader, bool initialState)
    {
        var mask = initialState ? AllBits : reader.ReadPacked();
        // An unknown bit such as 8 is refused, since nothing here can tell how to read its field.
        if ((mask & ~AllBits) != 0)
            return false;
        // Reading into locals leaves the fields untouched when any later check fails.
        var n = nickname;
        var a = avatar;
        var r = ready;
        if ((mask & NicknameBit) != 0)
            n = reader.ReadText(MaxNicknameBytes);
        if ((mask & AvatarBit) != 0)
            a = reader.ReadPackedInt();
        if ((mask & ReadyBit) != 0)
        {
            var b = reader.ReadByte();
            if (b > 1)
                return false;
            r = b == 1;
        }
        if (!reader.Ok || reader.Remaining != 0)
            return false;
        // Stored directly and not through the properties, so received values do not go through
        // SetSyncVar.
        nickname = n;
        avatar = a;
        ready = r;
        return true;
    }

    public override void OnStartLocalPlayer() => instance = this;

    public override void OnNetworkDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>At most <see cref="MaxNicknameBytes"/> of UTF-8, cut between characters.</summary>
    static string Clip(string text)
    {
        text ??= "";
        if (Encoding.UTF8.GetByteCount(text) <= MaxNicknameBytes)
            return text;
        var bytes = 0;
        var end = 0;
        while (end < text.Length)
        {
            // A surrogate pair is measured and kept as one step. After 63 ASCII letters a two-byte
            // é would make 65 bytes, so the cut falls at 63.
            var step = char.IsSurrogatePair(text, end) ? 2 : 1;
            var size = Encoding.UTF8.GetByteCount(text.AsSpan(end, step));
            if (bytes + size > MaxNicknameBytes)
                break;
            bytes += size;
            end += step;
        }
        return text[..end];
    }
}
