using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// Glyph widths and line height for laying out UI text, in ems. The window backend sets <see cref="Current"/> from
/// its font; without one, <see cref="Fallback"/> gives every full-width (CJK) character one em, control characters
/// none and others half an em, so headless layout and a window using the same metrics break lines alike.
/// </summary>
public abstract class TextMetrics
{
    public static TextMetrics Fallback { get; } = new FixedWidths();

    /// <summary>The metrics the current loop lays text out with; setting null restores <see cref="Fallback"/>.</summary>
    [AllowNull]
    public static TextMetrics Current
    {
        get => EngineLoop.CurrentOrNull?.UI.TextMetrics ?? Fallback;
        set
        {
            var ui = EngineLoop.Current.UI;
            ui.TextMetrics = value;
            ui.LayoutDirty = true;
        }
    }

    /// <summary>How far a glyph moves the pen, in ems.</summary>
    public abstract float Advance(int codepoint);

    /// <summary>The distance between two lines' baselines at a line spacing of 1, in ems.</summary>
    public abstract float LineHeight { get; }

    /// <summary>East Asian wide and full-width characters: the ones that may break anywhere and fill an em.</summary>
    public static bool IsFullWidth(int codepoint) => codepoint switch
    {
        >= 0x1100 and <= 0x115F => true,
        >= 0x2E80 and <= 0x303E => true,
        >= 0x3041 and <= 0x33FF => true,
        >= 0x3400 and <= 0x4DBF => true,
        >= 0x4E00 and <= 0x9FFF => true,
        >= 0xA000 and <= 0xA4CF => true,
        >= 0xAC00 and <= 0xD7A3 => true,
        >= 0xF900 and <= 0xFAFF => true,
        >= 0xFE30 and <= 0xFE4F => true,
        >= 0xFF00 and <= 0xFF60 => true,
        >= 0xFFE0 and <= 0xFFE6 => true,
        >= 0x20000 and <= 0x3FFFD => true,
        _ => false,
    };

    private sealed class FixedWidths : TextMetrics
    {
        public override float Advance(int codepoint) => codepoint < 32 ? 0f : IsFullWidth(codepoint) ? 1f : 0.5f;

        public override float LineHeight => 1f;
    }
}
