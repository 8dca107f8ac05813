using System.Diagnostics;
using Engine.Audio;
using Engine.Raylib;
using Xunit;
using Xunit.Abstractions;

namespace cs.Tests;

/// <summary>
/// The game's own sound device (raylib) plays into a recorded PulseAudio null sink, driven by the audio manager in
/// real time; the recording is checked: the click is there at its pitch and length, the music rises linearly to
/// its volume over the fade time, and nothing sounds after the music is stopped.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RealSoundTests(ITestOutputHelper output)
{
    private const double ClickSeconds = 0.3;
    private const double ClickHz = 1000;
    private const double MusicHz = 440;
    private const float Amplitude = 0.8f;
    private const float MusicVolume = 0.5f;
    // 0.25 volume per second: from 0 to 0.5 in two seconds.
    private const double FadeSeconds = MusicVolume / 0.25;
    private const int Window = PulseCapture.SampleRate / 100;

    [AudioCaptureFact]
    public void A_click_and_a_fading_track_reach_the_device_as_played_and_silence_follows_the_stop()
    {
        using var capture = PulseCapture.Start();
        RaylibAudioBackend device = RaylibAudioBackend.TryOpen(out string problem)
            ?? throw new InvalidOperationException("the device did not open on the capture server: " + problem + "\n" + capture.ServerLog);
        var marks = new Dictionary<string, double>();
        using (var rig = new AudioRig(device))
        {
            rig.Write("Real/click.wav", WavFile.Tone(ClickHz, ClickSeconds, Amplitude, PulseCapture.SampleRate));
            rig.Write("Real/music.wav", WavFile.Tone(MusicHz, 12, Amplitude, PulseCapture.SampleRate));
            rig.Write("Real/Click.prefab", AudioRig.SoundTemplate("Click", "Real/click.wav"));
            rig.Write("Real/Music.prefab", AudioRig.SoundTemplate("Music", "Real/music.wav"));
            var clock = Stopwatch.StartNew();
            double last = 0;
            void RunUntil(Func<bool> done, double limitSeconds, string what)
            {
                var deadline = Stopwatch.StartNew();
                while (!done())
                {
                    Assert.True(deadline.Elapsed.TotalSeconds < limitSeconds, "timed out waiting for " + what);
                    // A game loop at about 200 frames a second, in real time.
                    Thread.Sleep(5);
                    double now = clock.Elapsed.TotalSeconds;
                    rig.Frame(now - last);
                    last = now;
                }
            }
            void RunFor(double seconds)
            {
                double end = clock.Elapsed.TotalSeconds + seconds;
                RunUntil(() => clock.Elapsed.TotalSeconds >= end, seconds + 5, seconds + " s of frames");
            }

            AudioManager audio = rig.Audio;
            RunFor(0.2);
            marks["click"] = capture.Seconds;
            Assert.Equal(1, audio.PlayAudio("Real/Click.prefab", false, 1));
            RunUntil(() => audio.m_dictPlayingAudios.Count == 0, 5, "the click to end");
            RunFor(0.4);
            marks["music"] = capture.Seconds;
            audio.PlayBGM("Real/Music.prefab", true, MusicVolume);
            RunUntil(() => audio.m_currBGM?.state == AudioManager.EAudioState.Playing, FadeSeconds + 5, "the fade-in");
            RunFor(0.6);
            marks["stop"] = capture.Seconds;
            audio.StopBGM();
            RunUntil(() => audio.m_currBGM == null, 5, "the music to be released");
            RunFor(0.2);
            capture.WaitForSeconds(capture.Seconds + 0.6, TimeSpan.FromSeconds(10));
        }

        float[] samples = capture.Samples();
        float[] rms = Envelope(samples);
        output.WriteLine($"recorded {samples.Length / (double)PulseCapture.SampleRate:0.00} s, marks {string.Join(", ", marks.Select(m => m.Key + " " + m.Value.ToString("0.000")))}");

        // The click: the first sound, at its pitch and for its length.
        int clickStart = FirstAbove(rms, 0.05f, From(marks["click"] - 0.05));
        Assert.True(clickStart >= 0, "the click is not in the recording");
        double latency = clickStart / 100.0 - marks["click"];
        output.WriteLine($"click at {clickStart / 100.0:0.000} s, latency {latency:0.000} s");
        Assert.InRange(latency, -0.02, 0.5);
        Assert.True(Max(rms, From(0.05), clickStart - 2) < 0.005f, "sound before the click");
        int clickEnd = FirstBelow(rms, 0.05f, clickStart);
        Assert.InRange((clickEnd - clickStart) / 100.0, ClickSeconds - 0.05, ClickSeconds + 0.05);
        Assert.InRange(Frequency(samples, clickStart + 3, clickEnd - 3), ClickHz * 0.97, ClickHz * 1.03);
        // The device's channel mapping scales every sound alike, so levels are compared with the click's.
        float clickLevel = Median(rms, clickStart + 5, clickEnd - 5);
        Assert.True(clickLevel > 0.2f, $"the click is too quiet ({clickLevel})");

        // The music: silence until it starts, then a linear rise to its volume over the fade time.
        int musicExpected = From(marks["music"] + latency);
        Assert.True(Max(rms, clickEnd + 2, musicExpected - 10) < 0.005f, "sound between the click and the music");
        int musicStart = FirstAbove(rms, 0.003f, musicExpected - 10);
        output.WriteLine($"music expected at {musicExpected / 100.0:0.000} s, heard from {musicStart / 100.0:0.000} s");
        Assert.InRange(musicStart - musicExpected, -10, 15);
        int stopAt = From(marks["stop"] + latency);
        float plateau = Median(rms, stopAt - 40, stopAt - 5);
        output.WriteLine($"click level {clickLevel:0.000}, music plateau {plateau:0.000}");
        Assert.InRange(plateau / clickLevel, MusicVolume - 0.06, MusicVolume + 0.06);
        foreach (double part in new[] { 0.25, 0.5, 0.75 })
        {
            float level = Median(rms, musicStart + (int)(part * FadeSeconds * 100) - 3, musicStart + (int)(part * FadeSeconds * 100) + 3);
            output.WriteLine($"fade at {part:P0}: {level / plateau:0.000} of the plateau");
            Assert.InRange(level / plateau, part - 0.12, part + 0.12);
        }
        int reached = FirstAbove(rms, plateau * 0.95f, musicStart);
        Assert.InRange((reached - musicStart) / 100.0, FadeSeconds * 0.95 - 0.25, FadeSeconds * 0.95 + 0.25);
        Assert.InRange(Frequency(samples, stopAt - 40, stopAt - 5), MusicHz * 0.97, MusicHz * 1.03);

        // The stop: the track is silenced at the next tick, and stays silent.
        int lastSound = LastAbove(rms, 0.003f);
        output.WriteLine($"stop at {stopAt / 100.0:0.000} s, last sound at {lastSound / 100.0:0.000} s, end {rms.Length / 100.0:0.000} s");
        Assert.InRange(lastSound - stopAt, -5, 15);
        Assert.True(rms.Length - lastSound >= 40, "too little recording after the stop to tell it is silent");
    }

    private static int From(double seconds) => Math.Max(0, (int)Math.Round(seconds * 100));

    /// <summary>RMS per 10 ms.</summary>
    private static float[] Envelope(float[] samples)
    {
        var rms = new float[samples.Length / Window];
        for (int w = 0; w < rms.Length; w++)
        {
            double sum = 0;
            for (int i = w * Window; i < (w + 1) * Window; i++)
            {
                sum += samples[i] * samples[i];
            }
            rms[w] = (float)Math.Sqrt(sum / Window);
        }
        return rms;
    }

    private static int FirstAbove(float[] rms, float level, int from)
    {
        for (int i = Math.Max(0, from); i < rms.Length; i++)
        {
            if (rms[i] > level)
            {
                return i;
            }
        }
        return -1;
    }

    private static int FirstBelow(float[] rms, float level, int from)
    {
        for (int i = Math.Max(0, from); i < rms.Length; i++)
        {
            if (rms[i] < level)
            {
                return i;
            }
        }
        return rms.Length;
    }

    private static int LastAbove(float[] rms, float level)
    {
        for (int i = rms.Length - 1; i >= 0; i--)
        {
            if (rms[i] > level)
            {
                return i;
            }
        }
        return -1;
    }

    private static float Max(float[] rms, int from, int to)
    {
        float max = 0;
        for (int i = Math.Max(0, from); i < Math.Min(to, rms.Length); i++)
        {
            max = Math.Max(max, rms[i]);
        }
        return max;
    }

    private static float Median(float[] rms, int from, int to)
    {
        var part = rms[Math.Max(0, from)..Math.Min(to, rms.Length)];
        Assert.NotEmpty(part);
        Array.Sort(part);
        return part[part.Length / 2];
    }

    /// <summary>Zero crossings over windows [from, to), as a frequency.</summary>
    private static double Frequency(float[] samples, int from, int to)
    {
        int start = from * Window, end = Math.Min(to * Window, samples.Length);
        int crossings = 0;
        for (int i = start + 1; i < end; i++)
        {
            if ((samples[i - 1] < 0) != (samples[i] < 0))
            {
                crossings++;
            }
        }
        return crossings / 2.0 / ((end - start) / (double)PulseCapture.SampleRate);
    }
}
