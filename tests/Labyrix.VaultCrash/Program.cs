using System.Globalization;
using Labyrix;
using Labyrix.Engine;

// Saves the vault over and over with changing values until it is killed, printing the number of
// each save once it has returned. The crash tests kill it at random moments.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Labyrix.VaultCrash <data directory>");
    return 2;
}
AppPaths.Override(args[0]);
for (var i = 1; ; i++)
{
    var vault = new Vault();
    vault[Vault.ID.Cubes] = i;
    vault[Vault.ID.MarathonHigh] = i;
    // a record whose length changes, so that a torn write could not pass for a whole one
    vault.data.MazeTheme = new string('m', i % 97);
    vault.Save();
    Console.Out.WriteLine(i.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
