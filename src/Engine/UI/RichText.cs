using System.Text;

namespace Engine;

/// <summary>Takes the style tags out of rich text; anything that is not a known tag stays as written.</summary>
internal static class RichText
{
    private static readonly string[] pairedTags = ["b", "i", "size", "color", "material"];

    public static string Strip(string text)
    {
        if (!text.Contains('<'))
            return text;
        var plain = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            int close = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close > i && IsTag(text.AsSpan(i + 1, close - i - 1)))
            {
                i = close + 1;
                continue;
            }
            plain.Append(text[i]);
            i++;
        }
        return plain.ToString();
    }

    /// <summary>"b", "/b", "size=20", "color=#ff0000", "quad ..." and the like; the inside of the angle brackets.</summary>
    private static bool IsTag(ReadOnlySpan<char> inside)
    {
        if (inside.StartsWith("quad") && (inside.Length == 4 || inside[4] == ' '))
            return true;
        bool closing = inside.StartsWith("/");
        var body = closing ? inside[1..] : inside;
        foreach (var name in pairedTags)
        {
            if (!body.StartsWith(name))
                continue;
            var rest = body[name.Length..];
            // Bold and italic take no value; the others need one when opening.
            if (rest.IsEmpty)
                return closing || name is "b" or "i";
            if (!closing && rest[0] == '=' && rest.Length > 1 && name is not ("b" or "i"))
                return true;
        }
        return false;
    }
}
