using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>A test that needs a real window: skipped, not failed, when the process has no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> s_hasDisplay = new(() => DisplayProbe.TryOpen(out _));

    public WindowFactAttribute()
    {
        if (!HasDisplay)
        {
            Skip = "no display (run under xvfb-run -a)";
        }
    }

    /// <summary>Also skip when xdotool (Debian package "xdotool") is not installed to send X input.</summary>
    public bool NeedsXdotool
    {
        get => false;
        init
        {
            if (value && Skip is null && !HasXdotool)
            {
                Skip = "xdotool is not installed";
            }
        }
    }

    public static bool HasXdotool => File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool");

    public static bool HasDisplay => s_hasDisplay.Value;
}
