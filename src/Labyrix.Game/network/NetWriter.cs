using System.Buffers.Binary;
using System.Text;

namespace Labyrix;

/// <summary>
/// Writes message bodies: packed unsigned integers, little-endian 32-bit values, floats and
/// length-prefixed UTF-8 text. One writer is reused for every send; <see cref="Reset"/> starts a body.
/// </summary>
public sealed class NetWriter
{
    /// <summary>Texts of this many UTF-8 bytes or more cannot be written.</summary>
    public const int MaxTextBytes = 32767;

    byte[] buffer = new byte[256];
    int length;

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);
    public int Length => length;

    public NetWriter Reset()
    {
        length = 0;
        return this;
    }

    Span<byte> Grow(int count)
    {
        if (length + count > buffer.Length)
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + count));
        var span = buffer.AsSpan(length, count);
        length += count;
        return span;
    }

    public void WriteByte(byte value) => Grow(1)[0] = value;

    /// <summary>1 to 5 bytes: small values in one byte, then ranges marked by the first byte (241 to 251).</summary>
    public void WritePacked(uint value)
    {
        if (value <= 240)
        {
            WriteByte((byte)value);
        }
        else if (value <= 2287)
        {
            var s = Grow(2);
            s[0] = (byte)(241 + (value - 240) / 256);
            s[1] = (byte)((value - 240) % 256);
        }
        else if (value <= 67823)
        {
            var s = Grow(3);
            s[0] = 249;
            s[1] = (byte)((value - 2288) / 256);
            s[2] = (byte)((value - 2288) % 256);
        }
        else if (value <= 16777215)
        {
            var s = Grow(4);
            s[0] = 250;
            s[1] = (byte)value;
            s[2] = (byte)(value >> 8);
            s[3] = (byte)(value >> 16);
        }
        else
        {
            var s = Grow(5);
            s[0] = 251;
            BinaryPrimitives.WriteUInt32LittleEndian(s[1..], value);
        }
    }

    /// <summary>A signed value widened to 32 bits and sent as packed unsigned.</summary>
    public void WritePacked(int value) => WritePacked(unchecked((uint)value));

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);

    /// <summary>16-bit byte count then UTF-8; null writes as empty. Throws for texts over <see cref="MaxTextBytes"/>.</summary>
    public void WriteText(string text)
    {
        text ??= "";
        var count = Encoding.UTF8.GetByteCount(text);
        if (count > MaxTextBytes)
            throw new ArgumentException($"text of {count} bytes is too long to send", nameof(text));
        var s = Grow(2 + count);
        BinaryPrimitives.WriteUInt16LittleEndian(s, (ushort)count);
        Encoding.UTF8.GetBytes(text, s[2..]);
    }
}
