using LuaBridge;

namespace cs;

/// <summary>The Harvo publisher's entry points. No channel is built in: every call is accepted and does nothing.</summary>
[LuaClass("Qz.QzHarvoGame")]
public static class QzHarvoGame
{
    private const string Name = nameof(QzHarvoGame);

    public static void Initizlize()
    {
        // The channel decides whether the publisher's services would start; none is built in.
        _ = Utility.GetChannelName(false) == "harvo";
        PublisherLog.Call(Name, nameof(Initizlize));
    }

    public static void Login() => PublisherLog.Call(Name, nameof(Login));

    public static void Logout() => PublisherLog.Call(Name, nameof(Logout));

    public static void TouristBind() => PublisherLog.Call(Name, nameof(TouristBind));

    public static void Buy(string? a_params) => PublisherLog.Call(Name, nameof(Buy), a_params);

    public static void SetAccountId(string? a_params) => PublisherLog.Call(Name, nameof(SetAccountId), a_params);

    public static void TrackPayCustomEvent(string? a_params) => PublisherLog.Call(Name, nameof(TrackPayCustomEvent), a_params);

    public static void TrackCustomEvent(string? a_params) => PublisherLog.Call(Name, nameof(TrackCustomEvent), a_params);

    public static void CanPlayAd() => PublisherLog.Call(Name, nameof(CanPlayAd));

    public static void PlayAd() => PublisherLog.Call(Name, nameof(PlayAd));

    public static void OpenCustomerService(string? a_params) => PublisherLog.Call(Name, nameof(OpenCustomerService), a_params);

    public static void SharePng(string? a_params) => PublisherLog.Call(Name, nameof(SharePng), a_params);

    public static void GameInvite() => PublisherLog.Call(Name, nameof(GameInvite));

    public static void EventLogger(string? a_params) => PublisherLog.Call(Name, nameof(EventLogger), a_params);

    public static void CopyID(string? a_params) => PublisherLog.Call(Name, nameof(CopyID), a_params);
}
