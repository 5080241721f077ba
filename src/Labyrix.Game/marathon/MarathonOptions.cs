namespace Labyrix.Marathon;

/// <summary>Command-line switches that start a Marathon run directly: a training run or one from level 10.</summary>
static class MarathonOptions
{
    [GameSetup]
    static void Setup()
    {
        GameSetup.AddOption(new GameOption("training", null, "Marathon: a training run, with exits and unlimited powers", _ =>
        {
            GameManager.training = true;
            GameManager.level10 = false;
            return null;
        }));
        GameSetup.AddOption(new GameOption("level10", null, "Marathon: start the run at level 10", _ =>
        {
            GameManager.level10 = true;
            GameManager.training = false;
            return null;
        }));
    }
}
