using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Engine.Web;
using LuaBridge;

namespace cs;

/// <summary>
/// Two device tools for scripts: a screenshot saved into the device's camera folder, and an app link fetched from a
/// web page. On the desktop the camera folder is "DCIM/Camera" under the persistent data folder (per user, beside the
/// game's other files), and the media scan is the desktop stand-in's, which only records the path.
/// Scripts reach it as <c>cs.DeviceToolsMgr.Get()</c>.
/// </summary>
[LuaClass("cs.DeviceToolsMgr", Export = LuaExport.Marked)]
public sealed partial class DeviceToolsMgr : BehaviourSingleton<DeviceToolsMgr>
{
    private const string PngSuffix = ".png";
    /// <summary>Pages beyond this are not read: what a server sends may be hostile.</summary>
    public const int MaxPageBytes = 1 << 20;
    /// <summary>The whole page request, headers and body.</summary>
    public const int RequestTimeoutSeconds = 30;
    /// <summary>How much of a page reaches the console.</summary>
    private const int MaxConsoleChars = 4096;

    /// <summary>The camera folder pictures are saved into.</summary>
    public static string CameraFolder => Path.Combine(AppFolders.PersistentData, "DCIM", "Camera");

    [GeneratedRegex(@"weixin://[^\s]+", RegexOptions.CultureInvariant)]
    private static partial Regex AppLinkPattern();

    protected override void _Initialize()
    {
    }

    protected override void _Clear()
    {
    }

    /// <summary>"qtvb_" and the local time in ticks (100-nanosecond units since the year 1).</summary>
    public static string GetNameByTime() => string.Format(CultureInfo.InvariantCulture, "qtvb_{0}", DateTime.Now.Ticks);

    /// <summary>
    /// Saves the current frame as "&lt;fileName&gt;.png" in the camera folder (an empty name takes
    /// <see cref="GetNameByTime"/>), asks the media scanner to index it, then calls <paramref name="callBack"/> once.
    /// A name that would leave the folder, or a frame that cannot be read (no window, minimised), is logged and
    /// saves nothing; the callback is then not called.
    /// </summary>
    [LuaMember]
    public void CaptureScreen(string? fileName, LuaFunction? callBack)
    {
        string name = (string.IsNullOrEmpty(fileName) ? GetNameByTime() : fileName) + PngSuffix;
        if (!SafeFileName.IsPlain(name))
        {
            Logger.Error("CaptureScreen: file name {0} would leave the camera folder", name);
            callBack?.Dispose();
            return;
        }
        StartTask(Capture(Path.Combine(CameraFolder, name), callBack));
    }

    private IEnumerator Capture(string path, LuaFunction? callBack)
    {
        try
        {
            // The frame is drawn after the end-of-frame phase; it can be read back once the next frame begins.
            yield return WaitForEndOfFrame.Instance;
            yield return null;
            if (!ScreenCapture.TryReadLastFrame(out Color32[] pixels, out int width, out int height, out string? problem))
            {
                if (DeviceBridge.FirstReport("CaptureScreen: " + problem))
                {
                    Logger.Error("CaptureScreen: no picture saved, {0}", problem);
                }
                yield break;
            }
            yield return null;
            if (!WritePng(path, PngCodec.Encode(width, height, pixels)))
            {
                yield break;
            }
            ScanFile([path]);
            if (callBack is { IsAlive: true })
            {
                callBack.Call();
            }
        }
        finally
        {
            callBack?.Dispose();
        }
    }

    /// <summary>Writes the file through a temporary name, creating its folder; false (logged) when it cannot be written.</summary>
    internal static bool WritePng(string path, byte[] png)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + ".tmp";
            File.WriteAllBytes(temp, png);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("图片保存失败 {0}: {1}", path, e.Message);
            return false;
        }
    }

    /// <summary>Asks the device's media scanner to index the given files.</summary>
    public static void ScanFile(string[] path)
    {
        JavaObject? activity = null;
        JavaObject? connection = null;
        JavaClass? player = null;
        try
        {
            player = new JavaClass(DesktopDeviceClasses.PlayerClassName);
            activity = player.GetStatic<JavaObject>("currentActivity");
            connection = new JavaObject(DesktopDeviceClasses.MediaScannerClassName, activity);
            // The raw call: the typed operations would drop the trailing nulls.
            connection.CallStatic<object>("scanFile", activity, path, null, null);
        }
        catch (Exception e)
        {
            Logger.Error("ScanFile error: {0}", e.Message);
        }
        finally
        {
            connection?.Dispose();
            player?.Dispose();
        }
    }

    /// <summary>
    /// Fetches <paramref name="a_url"/> with the "referer" header and calls <paramref name="func"/> with the first
    /// app link ("weixin://" and every character up to the next space, double quotes removed) found in the page.
    /// A failed request, an oversized page or a page without a link ends the task without calling
    /// <paramref name="func"/>; it is disposed on every path.
    /// </summary>
    [LuaMember]
    public void GetRequest(string a_url, string? refererURL, LuaFunction? func)
    {
        if (string.IsNullOrEmpty(a_url))
        {
            Logger.Error("GetRequest: no address");
            func?.Dispose();
            return;
        }
        StartTask(FetchAppLink(a_url, refererURL ?? string.Empty, func));
    }

    private static IEnumerator FetchAppLink(string a_url, string refererURL, LuaFunction? func)
    {
        WebRequest? request = null;
        try
        {
            EngineLog.Info("url：" + a_url + "   refererURL：" + refererURL);
            request = StartGet(a_url, refererURL);
            if (request == null)
            {
                yield break;
            }
            while (!request.IsDone)
            {
                if (request.BytesReceived > MaxPageBytes)
                {
                    EngineLog.Info(a_url + ": Error: the page is larger than " + MaxPageBytes + " bytes");
                    yield break;
                }
                yield return null;
            }
            if (request.Result != WebResult.Success)
            {
                EngineLog.Info(a_url + ": Error: " + request.Error);
                yield break;
            }
            string page = request.Text;
            EngineLog.Info(page.Length <= MaxConsoleChars ? page : page[..MaxConsoleChars] + "…");
            string? link = ExtractAppLink(page);
            if (link == null)
            {
                EngineLog.Info("未找到");
                yield break;
            }
            EngineLog.Info(link);
            if (func is { IsAlive: true })
            {
                func.Call(link);
            }
        }
        finally
        {
            request?.Dispose();
            func?.Dispose();
        }
    }

    private static WebRequest? StartGet(string a_url, string refererURL)
    {
        try
        {
            WebRequest request = WebRequest.Get(a_url);
            request.TimeoutSeconds = RequestTimeoutSeconds;
            request.SetRequestHeader("referer", refererURL);
            return request.Send();
        }
        catch (ArgumentException e)
        {
            EngineLog.Info(a_url + ": Error: " + e.Message);
            return null;
        }
    }

    /// <summary>The first app link of the page without its double quotes, or null.</summary>
    public static string? ExtractAppLink(string a_page)
    {
        Match match = AppLinkPattern().Match(a_page);
        return match.Success ? match.Value.Replace("\"", string.Empty, StringComparison.Ordinal) : null;
    }
}
