using System.Text;

namespace Labyrix.Tests;

// Guards the texts and hashes that other devices and labels depend on.
public class GameStaticTests
{
    [Theory]
    [InlineData("", "DA39A3EE")]
    [InlineData("abc", "A9993E36")]
    [InlineData("The quick brown fox jumps over the lazy dog", "2FD4E1C6")]
    public void PasswordHashIsTheStartOfSha1InUpperCaseHex(string password, string hash)
    {
        Assert.Equal(hash, GameStatic.PasswordHash(password));
    }

    // What the platform's ASCII encoder writes: one '?' per UTF-16 unit outside ASCII, so a
    // character beyond 16 bits (a surrogate pair) gives two. Peers hash with that encoder.
    [Theory]
    [InlineData("é", "?")]
    [InlineData("e\u0301", "e?")] // the same letter written with a combining accent
    [InlineData("Käse1", "K?se1")]
    [InlineData("Crème brûlée", "Cr?me br?l?e")]
    [InlineData("猫\u007f", "?\u007f")]
    [InlineData("\U0001F431", "??")]
    [InlineData("\U0001F600x", "??x")]
    public void PasswordHashTurnsEachUtf16UnitOutsideAsciiIntoAQuestionMark(string password, string ascii)
    {
        Assert.Equal(ascii, Encoding.ASCII.GetString(Encoding.ASCII.GetBytes(password)));
        Assert.Equal(GameStatic.PasswordHash(ascii), GameStatic.PasswordHash(password));
        Assert.NotEqual(GameStatic.PasswordHash("x" + ascii), GameStatic.PasswordHash(password));
    }

    [Theory]
    [InlineData("\U0001F431", "16C8F8AC")] // SHA-1 of "??"
    [InlineData("\U0001F600x", "A67067BB")] // of "??x"
    [InlineData("e\u0301", "8FCFDB81")] // of "e?"
    [InlineData("Käse1", "6EF8A3F5")] // of "K?se1"
    public void PasswordHashOfNonAsciiMatchesTheDigestOfTheEncodedBytes(string password, string hash)
    {
        Assert.Equal(hash, GameStatic.PasswordHash(password));
    }

    [Theory]
    [InlineData(0, "0<sprite=0>")]
    [InlineData(12345, "12345<sprite=0>")]
    [InlineData(1234567, "1234567<sprite=0>")] // no group separators
    [InlineData(-40, "-40<sprite=0>")]
    [InlineData(int.MinValue, "-2147483648<sprite=0>")]
    public void CubesTextIsThePlainNumberAndTheCubeIcon(int cubes, string text)
    {
        Assert.Equal(text, GameStatic.CubesText(cubes));
    }
}
