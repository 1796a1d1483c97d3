using System.Text;

namespace Engine;

/// <summary>
/// Breaks text into lines no wider than a width: Latin text wraps at spaces (a word longer than the line wraps
/// between characters), full-width text between any two characters, and no line starts with closing punctuation.
/// Lines end at each "\n". Spaces at a wrap hang past the edge and count for no width.
/// </summary>
internal static class TextLayout
{
    private const string ClosingPunctuation = ",.;:!?)]}%'\"…、。，．：；！？）］｝〕〉》」』】〗〙〛〞｣ー々ゝゞヽヾぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ";

    /// <summary>Fills <paramref name="lines"/>; <paramref name="maxWidth"/> is in canvas units, infinite for no wrapping.</summary>
    public static void Break(string text, float fontSize, float maxWidth, TextMetrics metrics, List<TextLine> lines)
    {
        lines.Clear();
        int paragraphStart = 0;
        while (true)
        {
            int end = text.IndexOf('\n', paragraphStart);
            if (end < 0)
                end = text.Length;
            BreakParagraph(text, paragraphStart, end, fontSize, maxWidth, metrics, lines);
            if (end == text.Length)
                return;
            paragraphStart = end + 1;
        }
    }

    public static bool IsClosingPunctuation(int codepoint) => codepoint < 0x10000 && ClosingPunctuation.Contains((char)codepoint);

    private static void BreakParagraph(string text, int start, int end, float fontSize, float maxWidth, TextMetrics metrics, List<TextLine> lines)
    {
        int lineStart = start;
        float lineWidth = 0f;         // of everything from lineStart up to i, spaces included
        int breakAt = -1;             // where the next line would start if this one wrapped at the last chance
        int previousRune = 0;
        int previousStart = start;
        int i = start;
        while (i < end)
        {
            int rune = RuneAt(text, i, out int length);
            float advance = metrics.Advance(rune) * fontSize;
            if (rune == ' ')
            {
                breakAt = i + length;
                (previousRune, previousStart) = (rune, i);
                lineWidth += advance;
                i += length;
                continue;
            }
            if (i > lineStart && CanBreakBetween(previousRune, rune))
                breakAt = i;
            if (i > lineStart && lineWidth + advance > maxWidth)
            {
                int next = breakAt > lineStart ? breakAt
                    // No chance to wrap: cut between characters, but keep closing punctuation with the one before it.
                    : !IsClosingPunctuation(rune) ? i
                    : previousStart > lineStart ? previousStart
                    : -1;
                if (next > lineStart)
                {
                    AddLine(text, lineStart, next, fontSize, metrics, lines);
                    lineStart = next;
                    breakAt = -1;
                    // What was carried over is measured again on the new line.
                    lineWidth = Sum(text, next, i, fontSize, metrics);
                }
            }
            (previousRune, previousStart) = (rune, i);
            lineWidth += advance;
            i += length;
        }
        AddLine(text, lineStart, end, fontSize, metrics, lines);
    }

    private static bool CanBreakBetween(int before, int after)
    {
        if (IsClosingPunctuation(after))
            return false;
        return TextMetrics.IsFullWidth(before) || TextMetrics.IsFullWidth(after);
    }

    private static void AddLine(string text, int start, int end, float fontSize, TextMetrics metrics, List<TextLine> lines)
    {
        int visibleEnd = end;
        while (visibleEnd > start && text[visibleEnd - 1] == ' ')
            visibleEnd--;
        lines.Add(new TextLine(start, visibleEnd - start, Sum(text, start, visibleEnd, fontSize, metrics)));
    }

    private static float Sum(string text, int start, int end, float fontSize, TextMetrics metrics)
    {
        float width = 0f;
        for (int i = start; i < end;)
        {
            width += metrics.Advance(RuneAt(text, i, out int length)) * fontSize;
            i += length;
        }
        return width;
    }

    private static int RuneAt(string text, int index, out int length)
    {
        if (Rune.DecodeFromUtf16(text.AsSpan(index), out var rune, out length) == System.Buffers.OperationStatus.Done)
            return rune.Value;
        length = 1;
        return text[index];
    }
}
