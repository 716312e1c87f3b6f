namespace Pomvale.Window.Tests;

/// <summary>A table of cases that need a real window; skipped with the reason when no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (TestDisplay.SkipReason is { } reason) Skip = reason;
    }
}
