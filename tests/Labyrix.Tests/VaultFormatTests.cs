/*
 * Saves one vault, then decrypts and decodes the file with the platform's own AES and NRBF reader
 * instead of the vault's loader. A change made alike to the vault's writer and reader would pass a
 * round trip but fail here.
 */
using System.Formats.Nrbf;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Labyrix.Tests;

// Guards the stored file: AES with the derived key and IV over a graph that the official NRBF
// decoder accepts, with the record's members in their fixed order.
[Collection("AppPaths")]
public class VaultFormatTests : VaultTestDirectory
{
    [Fact]
    public void SavedFileDecryptsWithDerivedKeyAndDecodesAsGameDataRecord()
    {
        var vault = new Vault();
        vault[Vault.ID.Cubes] = 4321;
        vault.data.MazeTheme = "Lava";
        vault.data.Dollars.Reset(300);
        vault.data.Dollars.Add(2);
        vault.Save();

        // key and IV rebuilt here from the recorded time, independently of the vault's code
        var time = RecordedKeyTime();
        // The first 16 characters of the "R" format are the date alone, such as "Mon, 14 Jul
        // 2003", which gives the 16 bytes of an AES-128 key.
        var key = Encoding.UTF8.GetBytes(time.ToString("R", CultureInfo.InvariantCulture)[..16]);
        // Eight characters of time and the first eight of the suffix fill the 16-byte block.
        var iv = Encoding.UTF8.GetBytes((time.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + VaultCrypto.IvSuffix)[..16]);
        Assert.Equal(16, key.Length);
        Assert.Equal(16, iv.Length);
        using var aes = Aes.Create();
        aes.Key = key;
        var plain = aes.DecryptCbc(File.ReadAllBytes(DataPath), iv, PaddingMode.PKCS7);

        using var stream = new MemoryStream(plain);
        // The check puts the stream position back, so Decode below starts at the first byte.
        Assert.True(NrbfDecoder.StartsWithPayloadHeader(stream));
        var root = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(stream));
        Assert.Equal("Vault+GameData", root.TypeName.FullName);
        Assert.Equal(new[] { "header", "HideSeekAvatar", "MazeTheme", "RaceAvatar", "Values", "Dollars" }, root.MemberNames);
        Assert.Equal(Vault.GameData.Header, root.GetInt32("header"));
        Assert.Equal("Ginger", root.GetString("HideSeekAvatar"));
        Assert.Equal("Lava", root.GetString("MazeTheme"));
        Assert.Equal("Sunova Beach", root.GetString("RaceAvatar"));

        var table = root.GetClassRecord("Values");
        Assert.Equal("OrdinalIgnoreCase", table.GetString("Comparer"));
        var keys = (string[])table.GetArrayRecord("Keys").GetArray(typeof(string[]));
        var items = (object[])table.GetArrayRecord("Items").GetArray(typeof(object[]));
        // Keys and Items are parallel arrays: the index of a name in one finds its value in the
        // other.
        var cubes = Assert.IsAssignableFrom<ClassRecord>(items[Array.IndexOf(keys, "Cubes")]);
        Assert.Equal("Vault+GameData+Int", cubes.TypeName.FullName);
        // A number is stored as two halves whose XOR is the value.
        Assert.Equal(4321, cubes.GetInt32("data") ^ cubes.GetInt32("mask"));
        Assert.NotEqual(4321, cubes.GetInt32("data")); // never plain in the file

        var grid = root.GetClassRecord("Dollars").GetArrayRecord("dollar");
        Assert.Equal(new[] { 100, 8 }, grid.Lengths.ToArray());
        var dollar = (byte[,])grid.GetArray(typeof(byte[,]));
        // Row 0 holds the added kind 2, then the number given to Reset, low byte first: 300 = 1 *
        // 256 + 44.
        Assert.Equal(new byte[] { 2, 44, 1 }, new[] { dollar[0, 0], dollar[0, 1], dollar[0, 2] });
        // A zero first byte marks a row that holds no dollar.
        Assert.Equal(0, dollar[1, 0]);
    }
}
