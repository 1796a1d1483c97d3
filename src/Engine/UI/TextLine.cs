namespace Engine;

/// <summary>One laid-out line: a range of the shown text and its width in canvas units, trailing spaces left out.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);
