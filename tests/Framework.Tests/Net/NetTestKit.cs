using System.Text;
using Servers.Game;
using TestSupport;

namespace Framework.Tests.Net;

public static class NetTestKit
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public static GameServer StartServer() => new GameServer().Start();

    /// <summary>Ticks (with simulated frame time) until the condition holds; fails after
    /// <see cref="Patience"/> of real time.</summary>
    public static void TickUntil(Func<bool> done, Action<float> tick, float dt = 0.016f) =>
        Wait.Until(done, () => tick(dt), Patience, () => "timed out waiting for the condition");

    /// <summary>Ticks for a stretch of real time (to show that something does NOT happen).</summary>
    public static void TickFor(TimeSpan span, Action<float> tick, float dt = 0.016f)
    {
        var end = DateTime.UtcNow + span;
        while (DateTime.UtcNow < end)
        {
            tick(dt);
            Thread.Sleep(2);
        }
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
