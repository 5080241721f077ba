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

    [Theory]
    [InlineData("é", "?")]
    [InlineData("Käse1", "K?se1")]
    [InlineData("猫\u007f", "?\u007f")]
    [InlineData("\U0001F431", "?")] // a character beyond 16 bits is one character too
    public void PasswordHashTurnsCharactersOutsideAsciiIntoQuestionMarks(string password, string ascii)
    {
        Assert.Equal(GameStatic.PasswordHash(ascii), GameStatic.PasswordHash(password));
        Assert.NotEqual(GameStatic.PasswordHash("x" + ascii), GameStatic.PasswordHash(password));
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
