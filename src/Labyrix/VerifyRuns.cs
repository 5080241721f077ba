using Labyrix.Replays;

namespace Labyrix.App;

/// <summary>
/// The board's check of submitted runs: each replay is played headless with this game's own
/// simulation, and one line says whether it ends as it claims. A worker takes file names one a
/// line and answers each in turn until its input closes.
/// </summary>
static class VerifyRuns
{
    public const string Prefix = "verify: ";

    public static int Run(LaunchOptions o, TextReader input, TextWriter output)
    {
        if (!o.VerifyWorker)
        {
            var verdict = VerdictOf(o.VerifyReplay);
            output.WriteLine(Prefix + verdict);
            return verdict.StartsWith("ok ", StringComparison.Ordinal) ? 0 : 1;
        }
        output.WriteLine(Prefix + "ready");
        output.Flush();
        string line;
        while ((line = input.ReadLine()) != null)
        {
            if (line.Length == 0)
                continue;
            output.WriteLine(Prefix + VerdictOf(line));
            output.Flush();
        }
        return 0;
    }

    static string VerdictOf(string path)
    {
        byte[] bytes;
        try
        {
            bytes = Engine.SmallFile.Read(path, ReplayFile.MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "refused The replay file could not be read.";
        }
        return bytes == null ? "refused " + ReplayFile.Damaged : ReplayVerifier.Verdict(bytes);
    }
}
