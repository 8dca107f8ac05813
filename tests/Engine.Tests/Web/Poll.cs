using Engine.Web;
using TestSupport;

namespace Engine.Tests.Web;

internal static class Poll
{
    /// <summary>Polls like a frame loop until the request is done; fails the test after the limit.</summary>
    public static void UntilDone(WebRequest request, double seconds = 10)
    {
        Wait.Until(() => request.IsDone, limit: TimeSpan.FromSeconds(seconds), failure: () => $"{request.Method} {request.Url} did not finish", pauseMs: 2);
    }
}
