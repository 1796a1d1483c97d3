namespace Engine;

/// <summary>
/// Text revealed left to right: the end text's first characters, then the rest of the start text (its length moving
/// towards the end text's), or with a scramble mode random characters up to the end text's length.
/// </summary>
internal sealed class TextTweenValue : TweenValue<string>
{
    public static readonly TextTweenValue Instance = new();

    private const string Uppercase = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Lowercase = "abcdefghijklmnopqrstuvwxyz";
    private const string Numerals = "0123456789";
    private const string All = Uppercase + Lowercase + Numerals;

    public override string Lerp(Tweener<string> tween, string from, string to, float t)
    {
        from ??= "";
        to ??= "";
        t = Math.Clamp(t, 0f, 1f);
        int revealed = (int)MathF.Round(t * to.Length);
        string? scramble = Characters(tween.scrambleMode, tween.scrambleChars);
        if (scramble is null)
        {
            int shownLength = (int)MathF.Round(from.Length + (to.Length - from.Length) * t);
            int restEnd = Math.Min(from.Length, shownLength);
            return restEnd > revealed ? string.Concat(to.AsSpan(0, revealed), from.AsSpan(revealed, restEnd - revealed)) : to[..revealed];
        }
        return string.Create(to.Length, (to, revealed, scramble), static (span, state) =>
        {
            state.to.AsSpan(0, state.revealed).CopyTo(span);
            for (int i = state.revealed; i < span.Length; i++)
                span[i] = state.scramble[Random.Range(0, state.scramble.Length)];
        });
    }

    /// <summary>Texts do not add up: a relative text tween appends the end text.</summary>
    public override string Add(string a, string b) => a + b;

    public override string Subtract(string to, string from) => to;

    public override string AddScaled(string value, string change, int times) => value;

    public override float Distance(string from, string to) => (to ?? "").Length;

    private static string? Characters(ScrambleMode mode, string? custom) => mode switch
    {
        ScrambleMode.All => All,
        ScrambleMode.Uppercase => Uppercase,
        ScrambleMode.Lowercase => Lowercase,
        ScrambleMode.Numerals => Numerals,
        ScrambleMode.Custom when !string.IsNullOrEmpty(custom) => custom,
        _ => null,
    };
}
