namespace Labyrix.Engine;

/// <summary>The system clipboard as the host provides it; without a host, one held in memory.</summary>
public static class Clipboard
{
    static string memory = "";
    public static Func<string> Get;
    public static Action<string> Set;

    public static string Text
    {
        get => Get != null ? Get() ?? "" : memory;
        set
        {
            if (Set != null)
                Set(value ?? "");
            else
                memory = value ?? "";
        }
    }
}
