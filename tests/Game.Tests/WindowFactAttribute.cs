namespace Game.Tests;

/// <summary>A test that opens a window: skipped where no display is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "Needs a display: DISPLAY is empty (run under xvfb-run -a)";
    }
}
