using Labyrix.Engine;

namespace Labyrix.Store;

/// <summary>Keeps a grey cover's label showing the text of the button it covers, greyed.</summary>
public sealed class CoverText : Component
{
    public Label Source;
    Label own;
    int version = -1;

    protected override void LateUpdate()
    {
        if (Source == null || Source.Version == version)
            return;
        version = Source.Version;
        own ??= GetComponentInChildren<Label>();
        if (own != null)
            own.Text = StripColour(Source.Text);
    }

    // the cover's text is all one grey: colour tags of the source are left out
    static string StripColour(string text)
    {
        if (!text.Contains("<color", StringComparison.Ordinal))
            return text;
        var s = text;
        for (var i = s.IndexOf("<color", StringComparison.Ordinal); i >= 0; i = s.IndexOf("<color", StringComparison.Ordinal))
        {
            var end = s.IndexOf('>', i);
            if (end < 0)
                break;
            s = s.Remove(i, end - i + 1);
        }
        return s.Replace("</color>", "", StringComparison.Ordinal);
    }
}
