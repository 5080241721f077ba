using System.Buffers.Binary;
using System.Text;

namespace Labyrix;

/// <summary>
/// Reads a received body. Every read is bounded: reading past the end, a malformed packed value,
/// a text over its limit or invalid UTF-8 marks the reader failed, and later reads return defaults.
/// Check <see cref="Ok"/> once after reading all fields and drop the message when it is false.
/// </summary>
public ref struct NetReader
{
    readonly ReadOnlySpan<byte> data;
    int position;
    bool failed;

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public NetReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
        failed = false;
    }

    public readonly bool Ok => !failed;
    public readonly int Remaining => data.Length - position;

    ReadOnlySpan<byte> Take(int count)
    {
        if (failed || count > data.Length - position)
        {
            failed = true;
            return default;
        }
        var s = data.Slice(position, count);
        position += count;
        return s;
    }

    public byte ReadByte()
    {
        var s = Take(1);
        return failed ? (byte)0 : s[0];
    }

    public uint ReadPacked()
    {
        var b0 = ReadByte();
        if (failed)
            return 0;
        if (b0 <= 240)
            return b0;
        if (b0 <= 248)
        {
            var b1 = ReadByte();
            return failed ? 0 : 240 + (uint)(b0 - 241) * 256 + b1;
        }
        switch (b0)
        {
            case 249:
            {
                var s = Take(2);
                return failed ? 0 : 2288 + (uint)s[0] * 256 + s[1];
            }
            case 250:
            {
                var s = Take(3);
                return failed ? 0 : s[0] | (uint)s[1] << 8 | (uint)s[2] << 16;
            }
            case 251:
            {
                var s = Take(4);
                return failed ? 0 : BinaryPrimitives.ReadUInt32LittleEndian(s);
            }
            default:
                failed = true;
                return 0;
        }
    }

    /// <summary>A packed value whose low 32 bits are a signed integer.</summary>
    public int ReadPackedInt() => unchecked((int)ReadPacked());

    public int ReadInt32()
    {
        var s = Take(4);
        return failed ? 0 : BinaryPrimitives.ReadInt32LittleEndian(s);
    }

    public float ReadFloat()
    {
        var s = Take(4);
        return failed ? 0 : BinaryPrimitives.ReadSingleLittleEndian(s);
    }

    /// <summary>A float that must be finite; NaN and infinities fail the read.</summary>
    public float ReadFiniteFloat()
    {
        var f = ReadFloat();
        if (!float.IsFinite(f))
        {
            failed = true;
            return 0;
        }
        return f;
    }

    /// <summary>Length-prefixed UTF-8 of at most <paramref name="maxBytes"/> bytes; empty for count 0.</summary>
    public string ReadText(int maxBytes)
    {
        var count = BinaryPrimitives.ReadUInt16LittleEndian(Take(2) is { Length: 2 } c ? c : stackalloc byte[2]);
        if (failed)
            return "";
        if (count > maxBytes)
        {
            failed = true;
            return "";
        }
        var s = Take(count);
        if (failed)
            return "";
        try
        {
            return count == 0 ? "" : StrictUtf8.GetString(s);
        }
        catch (DecoderFallbackException)
        {
            failed = true;
            return "";
        }
    }
}
