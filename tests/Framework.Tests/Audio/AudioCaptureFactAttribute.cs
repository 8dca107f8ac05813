using Xunit;

namespace cs.Tests;

/// <summary>A test that records real sound: skipped, with the reason, only where the capture tools are missing.</summary>
public sealed class AudioCaptureFactAttribute : FactAttribute
{
    public AudioCaptureFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "the sound capture runs on Linux (PulseAudio)";
        }
        else if (PulseCapture.MissingTools is { } reason)
        {
            Skip = reason;
        }
    }
}
