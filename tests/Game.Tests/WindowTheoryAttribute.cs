namespace Game.Tests;

/// <summary>A table of window tests: skipped where no display is set.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "Needs a display: DISPLAY is empty (run under xvfb-run -a)";
    }
}
