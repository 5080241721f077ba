namespace Labyrix;

/// <summary>
/// "--mode" names a mode of Tilt or of hide-and-seek; a name both have (Easy, Normal) sets both,
/// so the option means the same whichever scene it is given with.
/// </summary>
static class ModeOption
{
    [GameSetup]
    static void Setup() => GameSetup.AddOption(new GameOption("mode", "Easy|Normal|Hard|Extreme|Perky|Kwix",
        "Tilt (Easy, Normal, Hard, Extreme) or hide-and-seek (Easy, Normal, Perky, Kwix) mode", value =>
        {
            if (int.TryParse(value, out _))
                return Error(value);
            var tilt = Enum.TryParse<Tilt.Mode>(value, true, out var t) && Enum.IsDefined(t);
            var kids = Enum.TryParse<KidsFind.Mode>(value, true, out var k) && Enum.IsDefined(k);
            if (!tilt && !kids)
                return Error(value);
            if (tilt)
                Tilt.GameManager.mode = t;
            if (kids)
            {
                KidsFind.GameManager.mode = k;
                KidsFind.GameManager.RestartSeed = 0;
            }
            return null;
        }));

    static string Error(string value) => $"must be Easy, Normal, Hard or Extreme (Tilt) or Easy, Normal, Perky or Kwix (hide-and-seek), not \"{value}\".";
}
