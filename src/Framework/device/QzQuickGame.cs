using LuaBridge;

namespace cs;

/// <summary>The Quick publisher's entry points. No channel is built in: every call is accepted and does nothing.</summary>
[LuaClass("Qz.QzQuickGame")]
public static class QzQuickGame
{
    private const string Name = nameof(QzQuickGame);

    public static void Login() => PublisherLog.Call(Name, nameof(Login));

    public static void Logout() => PublisherLog.Call(Name, nameof(Logout));

    public static void Buy(string? a_params) => PublisherLog.Call(Name, nameof(Buy), a_params);

    public static void TrackCustomEvent(string? a_params) => PublisherLog.Call(Name, nameof(TrackCustomEvent), a_params);
}
