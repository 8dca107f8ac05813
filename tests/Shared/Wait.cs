using System.Diagnostics;
using Xunit;

namespace TestSupport;

/// <summary>
/// Waits in real time for what another thread, a server or the next frames bring about, doing one step (a frame,
/// a tick) between looks. Always bounded: a condition not reached in time fails the test, and the failure text is
/// made only then, so it can show the latest state.
/// </summary>
public static class Wait
{
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(15);

    /// <summary>Steps until the condition holds; fails the test after <paramref name="limit"/> (15 s by default).</summary>
    public static void Until(Func<bool> condition, Action? step = null, TimeSpan? limit = null, Func<string>? failure = null, int pauseMs = 1)
    {
        TimeSpan max = limit ?? DefaultLimit;
        if (!TryUntil(condition, step, max, pauseMs))
        {
            Assert.Fail(failure?.Invoke() ?? $"condition not reached in {max.TotalSeconds:0.#} s");
        }
    }

    /// <summary>Steps until the condition holds; false after <paramref name="limit"/>, for a caller that reports it itself.</summary>
    public static bool TryUntil(Func<bool> condition, Action? step = null, TimeSpan? limit = null, int pauseMs = 1)
    {
        TimeSpan max = limit ?? DefaultLimit;
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > max)
            {
                return false;
            }
            step?.Invoke();
            Thread.Sleep(pauseMs);
        }
        return true;
    }
}
