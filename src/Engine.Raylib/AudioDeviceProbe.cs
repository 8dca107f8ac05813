namespace Engine.Raylib;

/// <summary>
/// Looks for somewhere sound can go before the audio device is opened: a PulseAudio (or PipeWire) server, an ALSA
/// playback device, or an ALSA configuration that names one. Opening a device where there is none makes the sound
/// libraries print a screenful of errors and still fail; this lets the game say so once and run silently.
/// </summary>
public static class AudioDeviceProbe
{
    /// <summary>True when a device may be there, with what was found; false with the reason there is none.</summary>
    public static bool TryFind(out string found)
    {
        if (!OperatingSystem.IsLinux())
        {
            found = "the system's default device";
            return true;
        }

        if (Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 } server)
        {
            found = "PulseAudio at " + server;
            return true;
        }

        foreach (var socket in PulseSockets())
        {
            // File.Exists is true for a socket: anything that is not a folder.
            if (File.Exists(socket))
            {
                found = "PulseAudio at " + socket;
                return true;
            }
        }

        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is { Length: > 0 } config && File.Exists(config))
        {
            found = "ALSA configured by " + config;
            return true;
        }

        var home = Environment.GetEnvironmentVariable("HOME");
        if (home is { Length: > 0 } && File.Exists(Path.Combine(home, ".asoundrc")))
        {
            found = "ALSA configured by ~/.asoundrc";
            return true;
        }

        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*p").Any())
        {
            found = "ALSA";
            return true;
        }

        found = "no sound server (PulseAudio or PipeWire) and no ALSA playback device";
        return false;
    }

    private static IEnumerable<string> PulseSockets()
    {
        if (Environment.GetEnvironmentVariable("PULSE_RUNTIME_PATH") is { Length: > 0 } pulse)
        {
            yield return Path.Combine(pulse, "native");
        }

        if (Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 } xdg)
        {
            yield return Path.Combine(xdg, "pulse", "native");
        }
    }
}
