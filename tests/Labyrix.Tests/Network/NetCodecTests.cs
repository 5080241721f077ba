/*
 * Checks NetWriter and NetReader against fixed byte sequences and against each other. Most tests
 * write values, take the bytes from Written and read them back in the same order; others hand the
 * reader malformed bytes directly. A bad read does not throw but clears Ok, so Ok is looked at
 * after reading, whereas the writer throws on text that is too long.
 */
namespace Labyrix.Tests.Network;

// Guards the wire encoding every peer must read alike, and the reader's bounds on outside input.
public class NetCodecTests
{
    [Theory]
    [InlineData(0u, new byte[] { 0 })]
    [InlineData(240u, new byte[] { 240 })]
    [InlineData(241u, new byte[] { 241, 1 })]
    [InlineData(2287u, new byte[] { 248, 255 })]
    [InlineData(2288u, new byte[] { 249, 0, 0 })]
    [InlineData(67823u, new byte[] { 249, 255, 255 })]
    [InlineData(67824u, new byte[] { 250, 240, 8, 1 })]
    [InlineData(16777215u, new byte[] { 250, 255, 255, 255 })]
    [InlineData(16777216u, new byte[] { 251, 0, 0, 0, 1 })]
    [InlineData(uint.MaxValue, new byte[] { 251, 255, 255, 255, 255 })]
    public void Packed_values_have_their_exact_bytes_and_read_back(uint value, byte[] bytes)
    {
        // The rows sit on both sides of each change of length. Two bytes give 240 + 256 * (first -
        // 241) + second, so 248, 255 is 240 + 1792 + 255 = 2287. From 67824 on, the bytes after
        // the first are the plain value, lowest byte first.
        var w = new NetWriter();
        w.WritePacked(value);
        Assert.Equal(bytes, w.Written.ToArray());
        var r = new NetReader(bytes);
        Assert.Equal(value, r.ReadPacked());
        Assert.True(r.Ok);
        Assert.Equal(0, r.Remaining);
    }

    [Fact]
    public void A_negative_value_travels_as_five_bytes_and_keeps_its_sign()
    {
        var w = new NetWriter();
        w.WritePacked(-1);
        // As an unsigned number -1 has all 32 bits set, which needs the longest form.
        Assert.Equal(5, w.Length);
        var r = new NetReader(w.Written);
        Assert.Equal(-1, r.ReadPackedInt());
        Assert.True(r.Ok);
    }

    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 241 })]
    [InlineData(new byte[] { 249, 0 })]
    [InlineData(new byte[] { 250, 1, 2 })]
    [InlineData(new byte[] { 251, 1, 2, 3 })]
    [InlineData(new byte[] { 252, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 255 })]
    public void Truncated_or_unknown_packed_values_fail(byte[] bytes)
    {
        var r = new NetReader(bytes);
        r.ReadPacked();
        Assert.False(r.Ok);
        // A read after the failure yields 0 and does not throw.
        Assert.Equal(0, r.ReadInt32());
    }

    [Fact]
    public void Texts_round_trip_and_absent_text_reads_as_empty()
    {
        var w = new NetWriter();
        w.WriteText("Gin:ger 🐱");
        w.WriteText(null);
        w.WriteFloat(1.5f);
        var r = new NetReader(w.Written);
        Assert.Equal("Gin:ger 🐱", r.ReadText(64));
        Assert.Equal("", r.ReadText(64));
        // The float comes back right only if both texts, the absent one included, consumed exactly
        // the bytes written for them.
        Assert.Equal(1.5f, r.ReadFiniteFloat());
        Assert.True(r.Ok);
    }

    [Theory]
    [InlineData(new byte[] { 5, 0, (byte)'a', (byte)'b' })]            // shorter than declared
    [InlineData(new byte[] { 3, 0, 0xff, 0xfe, 0xfd })]                  // not UTF-8
    [InlineData(new byte[] { 0x41, 0, 1, 2, 3 })]                        // over the caller's limit
    [InlineData(new byte[] { 1 })]                                       // no room for the count
    public void Bad_texts_fail(byte[] bytes)
    {
        var r = new NetReader(bytes);
        // The length is a two-byte count, low byte first: 0x41, 0 declares 65 bytes, over the
        // limit of 16 passed here.
        Assert.Equal("", r.ReadText(16));
        Assert.False(r.Ok);
    }

    [Fact]
    public void Texts_too_long_to_send_are_refused()
    {
        var w = new NetWriter();
        // The limit is inclusive and counts bytes; 'x' takes one byte in UTF-8.
        w.WriteText(new string('x', NetWriter.MaxTextBytes));
        Assert.Throws<ArgumentException>(() => w.WriteText(new string('x', NetWriter.MaxTextBytes + 1)));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_floats_fail(float value)
    {
        var w = new NetWriter();
        // The writer lets such values through; it is the reader that rejects them.
        w.WriteFloat(value);
        var r = new NetReader(w.Written);
        r.ReadFiniteFloat();
        Assert.False(r.Ok);
    }
}
