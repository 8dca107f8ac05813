using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>A table of cases that each need a real window: skipped, not failed, when the process has no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowFactAttribute.HasDisplay)
        {
            Skip = "no display (run under xvfb-run -a)";
        }
    }
}
