using Engine.Web;
using Xunit;

namespace Engine.Tests.Web;

internal static class Poll
{
    /// <summary>Polls like a frame loop until the request is done; fails the test after the limit.</summary>
    public static void UntilDone(WebRequest request, double seconds = 10)
    {
        Until(() => request.IsDone, seconds, $"{request.Method} {request.Url} did not finish");
    }

    public static void Until(Func<bool> condition, double seconds, string failure)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                Assert.Fail(failure);
            }

            Thread.Sleep(2);
        }
    }
}
