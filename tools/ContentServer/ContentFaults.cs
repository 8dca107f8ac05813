namespace Servers.Content;

/// <summary>
/// Fault switches of the content server, settable while it runs. Each rule applies to one path
/// ("/QarnRes/.../x.bundle"), to every path below a prefix ("/QarnRes/*"), or to all paths (null).
/// </summary>
public sealed class ContentFaults
{
    private readonly Lock _gate = new();
    private readonly List<FailRule> _failures = [];
    private volatile CutRule? _cut;
    private volatile StallRule? _bodyStall;
    private volatile StallRule? _headerStall;
    private volatile RateRule? _rate;
    private volatile bool _ignoreRanges;

    /// <summary>Sends at most <paramref name="bytes"/> of each matching body, then drops the connection.</summary>
    public void CutBodyAfter(long bytes, string? path = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        _cut = new CutRule(path, bytes);
    }

    /// <summary>Sends the headers and <paramref name="afterBytes"/> body bytes, then nothing for <paramref name="duration"/>.</summary>
    public void StallBody(TimeSpan duration, long afterBytes = 0, string? path = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(afterBytes);
        _bodyStall = new StallRule(path, duration, afterBytes);
    }

    /// <summary>
    /// Sends matching bodies at about <paramref name="bytesPerSecond"/>, in slices of a few milliseconds, so that
    /// a loopback download takes long enough to watch its progress.
    /// </summary>
    public void LimitRate(long bytesPerSecond, string? path = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerSecond, 1);
        _rate = new RateRule(path, bytesPerSecond);
    }

    /// <summary>Sends nothing at all, not even the headers, for <paramref name="duration"/>.</summary>
    public void StallHeaders(TimeSpan duration, string? path = null) => _headerStall = new StallRule(path, duration, 0);

    /// <summary>
    /// Answers <paramref name="status"/> (a 5xx, 404, ...) with a short text body instead of the file, the
    /// next <paramref name="times"/> matching requests (-1: until cleared); only requests of
    /// <paramref name="method"/> ("GET", "HEAD") when it is given.
    /// </summary>
    public void FailWith(int status, string? path = null, int times = -1, string? method = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(status, 400);
        lock (_gate)
        {
            _failures.Add(new FailRule(path, status, times, method));
        }
    }

    /// <summary>Ignores "Range" headers: every file is answered 200 with its full body.</summary>
    public bool IgnoreRanges
    {
        get => _ignoreRanges;
        set => _ignoreRanges = value;
    }

    public void Clear()
    {
        _cut = null;
        _bodyStall = null;
        _headerStall = null;
        _rate = null;
        _ignoreRanges = false;
        lock (_gate)
        {
            _failures.Clear();
        }
    }

    internal CutRule? CutFor(string path) => _cut is { } rule && Matches(rule.Path, path) ? rule : null;

    internal StallRule? BodyStallFor(string path) => _bodyStall is { } rule && Matches(rule.Path, path) ? rule : null;

    internal RateRule? RateFor(string path) => _rate is { } rule && Matches(rule.Path, path) ? rule : null;

    internal StallRule? HeaderStallFor(string path) => _headerStall is { } rule && Matches(rule.Path, path) ? rule : null;

    /// <summary>The status to fail this request with, or 0; counts the use against the rule.</summary>
    internal int TakeFailure(string path, string method)
    {
        lock (_gate)
        {
            for (int i = 0; i < _failures.Count; i++)
            {
                FailRule rule = _failures[i];
                if (!Matches(rule.Path, path) || (rule.Method is not null && !string.Equals(rule.Method, method, StringComparison.OrdinalIgnoreCase)))
                {
                    continue;
                }

                if (rule.Remaining > 0)
                {
                    if (rule.Remaining == 1)
                    {
                        _failures.RemoveAt(i);
                    }
                    else
                    {
                        _failures[i] = rule with { Remaining = rule.Remaining - 1 };
                    }
                }
                return rule.Status;
            }
            return 0;
        }
    }

    private static bool Matches(string? pattern, string path)
    {
        if (pattern is null)
        {
            return true;
        }

        if (pattern.EndsWith('*'))
        {
            return path.StartsWith(pattern.AsSpan(0, pattern.Length - 1), StringComparison.Ordinal);
        }

        return string.Equals(pattern, path, StringComparison.Ordinal);
    }

    internal sealed record CutRule(string? Path, long Bytes);

    internal sealed record StallRule(string? Path, TimeSpan Duration, long AfterBytes);

    internal sealed record RateRule(string? Path, long BytesPerSecond);

    private sealed record FailRule(string? Path, int Status, int Remaining, string? Method);
}
