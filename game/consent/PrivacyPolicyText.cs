using System.Text;

namespace NearMiss.Game.Consent;

/// <summary>The privacy policy shipped inside the game, and the line breaking the privacy screen shows it with.</summary>
public static class PrivacyPolicyText
{
    public const string ResourceName = "privacy-policy.txt";

    private static string? text;

    /// <summary>The policy's text (empty if the resource is missing from the build).</summary>
    public static string Text => text ??= Read();

    private static string Read()
    {
        using var s = typeof(PrivacyPolicyText).Assembly.GetManifestResourceStream(ResourceName);
        if (s == null) return "";
        using var r = new StreamReader(s, Encoding.UTF8);
        return r.ReadToEnd().Replace("\r\n", "\n", StringComparison.Ordinal).Trim();
    }

    /// <summary>
    /// Breaks <paramref name="source"/> into lines of at most <paramref name="columns"/> characters at spaces (a longer
    /// word is cut); the source's line breaks are kept, and its empty lines stay as empty lines.
    /// </summary>
    public static List<string> Wrap(string source, int columns)
    {
        columns = Math.Max(8, columns);
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var paragraph in source.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            line.Clear();
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var w = word;
                while (w.Length > columns)
                {
                    if (line.Length > 0) { lines.Add(line.ToString()); line.Clear(); }
                    lines.Add(w[..columns]);
                    w = w[columns..];
                }
                if (line.Length > 0 && line.Length + 1 + w.Length > columns) { lines.Add(line.ToString()); line.Clear(); }
                if (line.Length > 0) line.Append(' ');
                line.Append(w);
            }
            lines.Add(line.ToString());
        }
        return lines;
    }
}
