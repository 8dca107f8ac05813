using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace cs.Tests;

/// <summary>
/// A private PulseAudio server with one null sink, recorded from its monitor: whatever this process plays
/// through the default device ends up in <see cref="Samples"/> (mono float, <see cref="SampleRate"/> Hz). The
/// server, the recorder and their folder belong to this object and go with it. Debian packages: pulseaudio,
/// pulseaudio-utils (./test.sh installs them when run as root).
/// </summary>
public sealed partial class PulseCapture : IDisposable
{
    public const int SampleRate = 48000;
    private const string SinkName = "qzcapture";
    // Two minutes of sound at most; a test records seconds.
    private const int MaxBytes = SampleRate * 4 * 120;

    private readonly Process _server;
    private readonly Process _recorder;
    private readonly Thread _reader;
    private readonly MemoryStream _captured = new();
    private readonly string _folder;
    private readonly System.Text.StringBuilder _serverLog = new();

    /// <summary>Why the capture cannot be set up here, or null when the tools are installed.</summary>
    public static string? MissingTools =>
        Find("pulseaudio") == null || Find("parec") == null
            ? "pulseaudio and parec are not installed (Debian: pulseaudio pulseaudio-utils; ./test.sh installs them as root)"
            : null;

    private PulseCapture()
    {
        _folder = Path.Combine(Path.GetTempPath(), "qz-pulse-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(_folder, "runtime"));
        Directory.CreateDirectory(Path.Combine(_folder, "state"));
        Socket = Path.Combine(_folder, "native");

        var server = new ProcessStartInfo(Find("pulseaudio")!)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no", "--disable-shm=yes",
            "--log-target=stderr", "-L", $"module-null-sink sink_name={SinkName} rate={SampleRate} channels=2",
            "-L", $"module-native-protocol-unix socket={Socket} auth-anonymous=1",
        })
        {
            server.ArgumentList.Add(arg);
        }
        // Everything the server writes stays in the test's folder.
        server.Environment["HOME"] = _folder;
        server.Environment["XDG_RUNTIME_DIR"] = Path.Combine(_folder, "runtime");
        server.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(_folder, "runtime");
        server.Environment["PULSE_STATE_PATH"] = Path.Combine(_folder, "state");
        _server = Process.Start(server)!;
        _server.ErrorDataReceived += (_, e) => AppendLog(e.Data);
        _server.OutputDataReceived += (_, e) => AppendLog(e.Data);
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();

        var deadline = Stopwatch.StartNew();
        while (!File.Exists(Socket))
        {
            if (_server.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(15))
            {
                string log = ServerLog;
                StopProcess(_server);
                throw new InvalidOperationException("the PulseAudio server did not start: " + log);
            }
            Thread.Sleep(20);
        }

        var recorder = new ProcessStartInfo(Find("parec")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[]
        {
            "--server=unix:" + Socket, "--device=" + SinkName + ".monitor", "--format=float32le", "--rate=" + SampleRate,
            "--channels=1", "--latency-msec=20", "--raw",
        })
        {
            recorder.ArgumentList.Add(arg);
        }
        recorder.Environment["HOME"] = _folder;
        _recorder = Process.Start(recorder)!;
        _recorder.ErrorDataReceived += (_, e) => AppendLog(e.Data);
        _recorder.BeginErrorReadLine();
        _reader = new Thread(ReadRecording) { IsBackground = true, Name = "pulse capture" };
        _reader.Start();
    }

    /// <summary>The server's socket; this process's audio goes there once <see cref="Start"/> returned.</summary>
    public string Socket { get; }

    public string ServerLog
    {
        get
        {
            lock (_serverLog)
            {
                return _serverLog.ToString();
            }
        }
    }

    /// <summary>Seconds recorded so far.</summary>
    public double Seconds
    {
        get
        {
            lock (_captured)
            {
                return _captured.Length / 4.0 / SampleRate;
            }
        }
    }

    /// <summary>
    /// Starts the server and the recorder, waits until the recording runs, and points this process's
    /// PulseAudio clients (the sound device) at the server.
    /// </summary>
    public static PulseCapture Start()
    {
        var capture = new PulseCapture();
        try
        {
            capture.WaitForSeconds(0.3, TimeSpan.FromSeconds(15));
        }
        catch
        {
            capture.Dispose();
            throw;
        }
        // libpulse reads the native environment, which Environment.SetEnvironmentVariable does not change.
        SetNativeEnvironment("PULSE_SERVER", "unix:" + capture.Socket);
        return capture;
    }

    /// <summary>Waits until at least <paramref name="seconds"/> are recorded.</summary>
    public void WaitForSeconds(double seconds, TimeSpan limit)
    {
        var deadline = Stopwatch.StartNew();
        while (Seconds < seconds)
        {
            if (_recorder.HasExited || deadline.Elapsed > limit)
            {
                throw new InvalidOperationException($"the recording stopped at {Seconds:0.00} s: " + ServerLog);
            }
            Thread.Sleep(10);
        }
    }

    /// <summary>What was recorded so far.</summary>
    public float[] Samples()
    {
        lock (_captured)
        {
            return MemoryMarshal.Cast<byte, float>(_captured.GetBuffer().AsSpan(0, (int)(_captured.Length / 4 * 4))).ToArray();
        }
    }

    public void Dispose()
    {
        UnsetNativeEnvironment("PULSE_SERVER");
        StopProcess(_recorder);
        StopProcess(_server);
        _reader?.Join(TimeSpan.FromSeconds(5));
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // The server's socket may linger a moment; the temporary folder goes with the machine's clean-up.
        }
    }

    private void ReadRecording()
    {
        var buffer = new byte[16384];
        Stream output = _recorder.StandardOutput.BaseStream;
        try
        {
            int read;
            while ((read = output.Read(buffer, 0, buffer.Length)) > 0)
            {
                lock (_captured)
                {
                    if (_captured.Length + read <= MaxBytes)
                    {
                        _captured.Write(buffer, 0, read);
                    }
                }
            }
        }
        catch (IOException)
        {
            // The recorder was stopped.
        }
        catch (ObjectDisposedException)
        {
            // The recorder was stopped.
        }
    }

    private void AppendLog(string? line)
    {
        if (line == null)
        {
            return;
        }
        lock (_serverLog)
        {
            if (_serverLog.Length < 16384)
            {
                _serverLog.AppendLine(line);
            }
        }
    }

    private static void StopProcess(Process? process)
    {
        if (process == null)
        {
            return;
        }
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // It had exited already.
        }
        process.Dispose();
    }

    private static string? Find(string tool)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            string path = Path.Combine(dir, tool);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    private static void SetNativeEnvironment(string name, string value)
    {
        Assert.Equal(0, SetEnv(name, value, 1));
        Environment.SetEnvironmentVariable(name, value);
    }

    private static void UnsetNativeEnvironment(string name)
    {
        UnsetEnv(name);
        Environment.SetEnvironmentVariable(name, null);
    }
}
