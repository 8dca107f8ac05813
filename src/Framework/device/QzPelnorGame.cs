using System.Collections;
using System.Globalization;
using Engine.Device;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using LuaBridge;

namespace cs;

/// <summary>
/// The Pelnor publisher's entry points. No channel is built in: the account, payment and analytics calls are
/// accepted and do nothing. The sharing pictures work: a PNG copy of a picture asset, and a screenshot in
/// "share.png" of the persistent data folder handed to a script function.
/// </summary>
[LuaClass("Qz.QzPelnorGame")]
public static class QzPelnorGame
{
    private const string Name = nameof(QzPelnorGame);
    private const string Area = "PelnorTrd";
    public const string ShareScreenFileName = "share.png";

    /// <summary>A scratch map scripts fill with an event's parameters.</summary>
    public static readonly Dictionary<string, string> ms_dict = new(StringComparer.Ordinal);

    public static void Initizlize()
    {
        _ = Utility.GetAreaName() == Area;
        PublisherLog.Call(Name, nameof(Initizlize));
    }

    /// <summary>The shared scratch map, emptied.</summary>
    public static Dictionary<string, string> GetDict()
    {
        ms_dict.Clear();
        return ms_dict;
    }

    public static void TrackRichEvent(string? a_strEventName, Dictionary<string, string>? a_strJsonEventParams)
    {
        _ = Utility.GetAreaName() == Area;
        PublisherLog.Call(Name, nameof(TrackRichEvent), a_strEventName);
    }

    public static void Login() => PublisherLog.Call(Name, nameof(Login));

    public static void SwitchAccount() => PublisherLog.Call(Name, nameof(SwitchAccount));

    public static void ShowAccountCenter() => PublisherLog.Call(Name, nameof(ShowAccountCenter));

    public static void TouristLogin() => PublisherLog.Call(Name, nameof(TouristLogin));

    public static void TouristBind() => PublisherLog.Call(Name, nameof(TouristBind));

    public static void GoOnline() => PublisherLog.Call(Name, nameof(GoOnline));

    public static void GetProductsInfo(string? a_params) => PublisherLog.Call(Name, nameof(GetProductsInfo), a_params);

    public static void Buy(string? a_params) => PublisherLog.Call(Name, nameof(Buy), a_params);

    public static void SharePng(string? a_params) => PublisherLog.Call(Name, nameof(SharePng), a_params);

    public static void SubmitRoleInfo(string? a_params) => PublisherLog.Call(Name, nameof(SubmitRoleInfo), a_params);

    public static void SetTouristLoginEnable(bool a_params) => PublisherLog.Call(Name, nameof(SetTouristLoginEnable), a_params);

    public static void SetFBLoginEnable(bool a_bEnable) => PublisherLog.Call(Name, nameof(SetFBLoginEnable), a_bEnable);

    /// <summary>The built-in content version as one number, main + sub ("4" for 1.3); "0" without the file.</summary>
    [LuaIgnore]
    public static string GetVesionData()
    {
        Utility.ReadStreamVersion(out int main, out int sub);
        return (main + sub).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A PNG copy of a picture asset for sharing, named with <see cref="GetVesionData"/>; "default" when it does not load.</summary>
    public static string GetSharePngFullPath(string? a_strPngPath) => SharePicture.FullPath(a_strPngPath, GetVesionData());

    /// <summary>
    /// Captures the frame into "share.png" of the persistent data folder and calls <paramref name="luaFunction"/> with
    /// its path. The capture runs on the game world's behaviour; without a running world, or a frame to read, it is
    /// logged and the function is not called.
    /// </summary>
    public static void GetShareScreenPngFullPath(LuaFunction? luaFunction)
    {
        if (GameWorld.Get() is not { IsAlive: true } world)
        {
            Logger.Error("GetShareScreenPngFullPath: no running game world to capture on");
            luaFunction?.Dispose();
            return;
        }
        world.StartTask(GetScreenPng(luaFunction));
    }

    /// <summary>The capture task of <see cref="GetShareScreenPngFullPath"/>; it runs only where it is started.</summary>
    public static IEnumerator GetScreenPng(LuaFunction? luaFunction)
    {
        try
        {
            // The frame is drawn after the end-of-frame phase; it can be read back once the next frame begins.
            yield return WaitForEndOfFrame.Instance;
            yield return null;
            if (!ScreenCapture.TryReadLastFrame(out Color32[] pixels, out int width, out int height, out string? problem))
            {
                if (DeviceBridge.FirstReport("GetShareScreenPngFullPath: " + problem))
                {
                    Logger.Error("GetShareScreenPngFullPath: no picture saved, {0}", problem);
                }
                yield break;
            }
            string target = Path.Combine(AppFolders.PersistentData, ShareScreenFileName);
            // Replaced whole, so a reader never meets half of the new picture or the old one mixed in.
            if (!DeviceToolsMgr.WritePng(target, PngCodec.EncodeRgb(width, height, pixels)))
            {
                yield break;
            }
            if (!Logger.IsModuleRegistered("common"))
            {
                Logger.RegisterModule("common", true, ELogColor.White);
            }
            Logger.LogEx("common", "截屏了一张图片: {0}", target);
            if (luaFunction is { IsAlive: true })
            {
                luaFunction.Call(target);
            }
        }
        finally
        {
            luaFunction?.Dispose();
        }
    }
}
