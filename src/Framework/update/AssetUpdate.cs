using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Content;
using Engine.Device;
using Engine.Scene;
using Engine.Web;
using LuaBridge;

namespace cs;

/// <summary>
/// The hot update: compares the built-in content version, the version in effect (the built-in content overlaid
/// by earlier downloads in the persistent data folder) and the latest version the content server announces, then
/// downloads every package changed since, one sub version after the other, with resumable HEAD and "Range"
/// requests polled every frame, and makes the asset manager reload its manifest. Scripts drive it: they set the
/// callbacks, call <see cref="StarDownVerson"/>, read <see cref="strVersonContent"/> and call
/// <see cref="StartUpdate"/>. Main thread only; each long operation is a task of this behaviour.
/// </summary>
/// <remarks>
/// Everything read from a downloaded record is checked before it touches a file: names must stay inside their
/// folder, and every file must match the size and SHA-256 its record gives before it replaces the cached copy
/// (by a rename, so a reader never sees half a file). Transfers retry for as long as the application runs, but
/// a transfer that receives nothing for <see cref="StallTimeout"/> is aborted and resumed, and every failed
/// attempt is logged with its status.
/// </remarks>
[LuaClass("cs.AssetUpdate")]
public sealed class AssetUpdate : Component
{
    /// <summary>One entry of the merged download plan: a package and the version it is fetched from.</summary>
    public sealed class AssetUpdateInfo
    {
        public string name = "";
        public int mainVersion;
        public int subVersion;
        public int updateType;
        /// <summary>Size in bytes and lower-case hex SHA-256 the downloaded file must have.</summary>
        public long size;
        public string sha256 = "";
    }

    private const string Module = "asset";
    private const string CommonModule = "common";
    private const string StreamVersionFile = "streamVersion.txt";
    private const string DownloadFolder = "download";
    private const string MediaFolder = "media";
    private const string InstallSuffix = ".tmp";
    private const float BytesToKiB = 0.0009765625f;
    private const int VersionAttempts = 3;

    /// <summary>An entry of a downloaded record names a file outside its folder, or a file without size and hash.</summary>
    public const int ErrorBadEntry = 6;
    /// <summary>A downloaded version bundle cannot be opened, holds no record, or describes another version.</summary>
    public const int ErrorBadVersionRecord = 7;
    /// <summary>An update task failed: a local file could not be written (disk full, no permission, ...), or worse.</summary>
    public const int ErrorTaskFailed = 8;

    public int errorCode;
    public int currDownloadFile;
    public int totalDownloadFile;
    public float currFileLength;
    public float totalFileLength;
    public int currUpdateVersion;
    public int maxUpdateVersion;

    private string m_strBaseUpdateURL = string.Empty;
    private string m_strVersonContent = string.Empty;
    private int m_nCurrentMainVersion;
    private int m_nCurrentSubVersion;
    private int m_nLastestMainVersion;
    private int m_nLastestSubVersion;
    private LuaFunction? m_onStateChanegd;
    private LuaFunction? m_onVersonFileDownLoad;
    private EAssetUpdateState m_state = EAssetUpdateState.Invalid;

    public string strVersonContent => m_strVersonContent;
    public int currMainVersion => m_nCurrentMainVersion;
    public int currSubVersion => m_nCurrentSubVersion;
    public int lastestMainVersion => m_nLastestMainVersion;
    public int lastestSubVersion => m_nLastestSubVersion;

    /// <summary>Called with no arguments after every change of <see cref="state"/>; the service owns the reference.</summary>
    public LuaFunction? onStateChanged
    {
        get => m_onStateChanegd;
        set => LuaSlot.Replace(ref m_onStateChanegd, value);
    }

    /// <summary>Called with no arguments once the version file arrived; the service owns the reference.</summary>
    public LuaFunction? onVersonFileDownLoad
    {
        get => m_onVersonFileDownLoad;
        set => LuaSlot.Replace(ref m_onVersonFileDownLoad, value);
    }

    public EAssetUpdateState state
    {
        get => m_state;
        set
        {
            if (m_state == value)
            {
                return;
            }
            m_state = value;
            if (m_onStateChanegd is { IsAlive: true } callback)
            {
                callback.Call();
            }
        }
    }

    /// <summary>Time limit of one attempt at the version file, in seconds.</summary>
    [LuaIgnore]
    public int VersionTimeoutSeconds { get; set; } = 10;

    /// <summary>Real-time pause before a failed package request is tried again, in seconds.</summary>
    [LuaIgnore]
    public float RetryWaitSeconds { get; set; } = 1f;

    /// <summary>A package request that receives nothing (headers or bytes) for this long is aborted and resumed.</summary>
    [LuaIgnore]
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(20);

    // ---------------------------------------------------------------- start-up

    /// <summary>Checks the built-in version against the record, then takes the version in effect.</summary>
    public void Initialize()
    {
        try
        {
            if (!_CheckAndUpdateStreamVersion())
            {
                return;
            }
            _GetCurrentVersionBundle();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _FailTask(e);
        }
    }

    private bool _CheckAndUpdateStreamVersion()
    {
        string recordPath = Path.Combine(AppFolders.PersistentData, StreamVersionFile);
        (int main, int sub) = ReadStreamVersion(recordPath);
        Logger.LogEx(Module, "记录的流媒体版本号：{0}.{1}", main, sub);

        ContentPackage? bundle = OpenPackage(Path.Combine(AppFolders.Stream, AssetVersionInfo.bundlePath));
        if (bundle == null)
        {
            errorCode = 1;
            Logger.Error("无法加载流媒体目录版本信息文件的ab");
            state = EAssetUpdateState.Error;
            return false;
        }
        AssetVersionInfo? info = bundle.Load<AssetVersionInfo>(AssetVersionInfo.filePath);
        if (info == null)
        {
            bundle.Unload(true);
            errorCode = 2;
            Logger.Error("无法加载流媒体目录版本信息文件");
            state = EAssetUpdateState.Error;
            return false;
        }
        if (main != info.mainVersion || sub != info.subVersion)
        {
            // Installed with other built-in content (the first start included): what was downloaded for the
            // old content no longer applies.
            Logger.LogEx(Module, "安装的流媒体版本号：{0}.{1}和记录的不一致", info.mainVersion, info.subVersion);
            DeleteFileIfPresent(_GetCachePath(AssetVersionInfo.bundlePath));
            DeleteFileIfPresent(_GetCachePath(Utility.GetPlatformName()));
            DeleteFolderIfPresent(Path.Combine(AppFolders.PersistentData, MediaFolder));
            DeleteFolderIfPresent(_GetDownloadPath(string.Empty, -1, -1));
            WriteStreamVersion(recordPath, info.mainVersion, info.subVersion);
        }
        bundle.Unload(true);
        return true;
    }

    private void _GetCurrentVersionBundle()
    {
        string cachePath = _GetCachePath(AssetVersionInfo.bundlePath);
        ContentPackage? bundle = File.Exists(cachePath) ? OpenPackage(cachePath) : null;
        if (bundle != null)
        {
            Logger.LogEx(Module, "缓存的版本Bundle存在 {0}", cachePath);
        }
        else
        {
            Logger.LogEx(Module, "缓存的版本Bundle不存在 {0}", cachePath);
            bundle = OpenPackage(Path.Combine(AppFolders.Stream, AssetVersionInfo.bundlePath));
        }
        if (bundle == null)
        {
            Logger.Error("无法加载版本信息文件的ab");
            errorCode = 3;
            state = EAssetUpdateState.Error;
            return;
        }
        AssetVersionInfo? info = bundle.Load<AssetVersionInfo>(AssetVersionInfo.filePath);
        if (info == null)
        {
            bundle.Unload(true);
            Logger.Error("无法加载版本信息文件");
            errorCode = 4;
            state = EAssetUpdateState.Error;
            return;
        }
        m_nCurrentMainVersion = info.mainVersion;
        m_nCurrentSubVersion = info.subVersion;
        currFileLength = 0;
        totalFileLength = 0;
        bundle.Unload(true);
    }

    // ---------------------------------------------------------------- version file

    public void StarDownVerson(string a_strBaseURL)
    {
        m_strBaseUpdateURL = a_strBaseURL ?? string.Empty;
        Logger.LogEx(Module, "Verson开始下载");
        if (string.IsNullOrEmpty(m_strBaseUpdateURL))
        {
            Logger.Error("Verson文件下载失败，下载地址不能为空");
            errorCode = 5;
            state = EAssetUpdateState.Error;
            return;
        }
        StartTask(_Guarded(DownLoadVerson()));
    }

    private IEnumerator DownLoadVerson()
    {
        state = EAssetUpdateState.DownLoadVerson;
        string url = string.Format(CultureInfo.InvariantCulture, "{0}/QarnRes/{1}/{2}/{3}/Version.txt",
            m_strBaseUpdateURL, Utility.GetAssetFolder(), Utility.GetCurlanaug(), Utility.GetPlatformName());
        Logger.LogEx(Module, "Version URL:{0}", url);
        for (int attempt = 0; attempt < VersionAttempts; attempt++)
        {
            Logger.LogEx(Module, "Version URL尝试下载第:{0}次", attempt);
            WebRequest request = WebRequest.Get(url);
            try
            {
                request.TimeoutSeconds = VersionTimeoutSeconds;
                request.Send();
                yield return request;
                if (request.Result == WebResult.Success)
                {
                    m_strVersonContent = request.Text;
                    if (m_onVersonFileDownLoad is { IsAlive: true } callback)
                    {
                        callback.Call();
                    }
                    yield break;
                }
                LogFailedRequest(request);
            }
            finally
            {
                request.Dispose();
            }
            if (attempt == VersionAttempts - 1)
            {
                errorCode = 2;
                state = EAssetUpdateState.Error;
                Logger.Error("资源Verson下载失败");
            }
        }
    }

    // ---------------------------------------------------------------- outcome

    public void StartUpdate(int a_nMainVersion, int a_nSubVersion)
    {
        if (state == EAssetUpdateState.Error)
        {
            return;
        }
        m_nLastestMainVersion = a_nMainVersion;
        m_nLastestSubVersion = a_nSubVersion;
        Logger.LogEx(Module, "{0}.{1} => {2}.{3}", m_nCurrentMainVersion, m_nCurrentSubVersion, m_nLastestMainVersion,
            m_nLastestSubVersion);
        if (m_nCurrentMainVersion < m_nLastestMainVersion)
        {
            state = EAssetUpdateState.DownloadNewAPP;
        }
        else if (m_nCurrentMainVersion == m_nLastestMainVersion && m_nCurrentSubVersion < m_nLastestSubVersion)
        {
            if (string.IsNullOrEmpty(m_strBaseUpdateURL))
            {
                Logger.Error("资源更新失败，下载地址不能为空");
                errorCode = 5;
                state = EAssetUpdateState.Error;
                return;
            }
            StartTask(_Guarded(UpdateAssets()));
        }
        else
        {
            state = EAssetUpdateState.Finished;
        }
    }

    /// <summary>The scripts handle a new application themselves.</summary>
    public void DownLoadNewApp(string a_strPath)
    {
    }

    // ---------------------------------------------------------------- package update

    private IEnumerator UpdateAssets()
    {
        state = EAssetUpdateState.UpdateAssetBundle;
        var plan = new Dictionary<string, AssetUpdateInfo>(StringComparer.Ordinal);
        int main = m_nCurrentMainVersion;
        int fromSub = m_nCurrentSubVersion;
        int toSub = m_nLastestSubVersion;
        currUpdateVersion = 0;
        maxUpdateVersion = toSub - fromSub;

        for (int sub = fromSub + 1; sub <= toSub; sub++)
        {
            string path = _GetDownloadPath(AssetVersionInfo.bundlePath, main, sub);
            if (File.Exists(path))
            {
                // A version bundle is always fetched whole: a leftover may belong to an older publication.
                Logger.LogEx(Module, "强制删除文件 {0}", path);
                File.Delete(path);
            }
            yield return _DownLoadAssets(_GetServerPath(AssetVersionInfo.bundlePath, main, sub), path, null);

            Logger.LogEx(Module, "加载版本信息bundle {0}", path);
            ContentPackage? bundle = OpenPackage(path);
            AssetVersionInfo? info = bundle?.Load<AssetVersionInfo>(AssetVersionInfo.filePath);
            if (info != null)
            {
                Logger.LogEx(Module, "加载版本信息资源 {0}", AssetVersionInfo.filePath);
            }
            // The record becomes the cached version bundle, whose versions the next start takes as current.
            if (info == null || info.mainVersion != main || info.subVersion != sub)
            {
                bundle?.Unload(true);
                Logger.Error("资源更新失败，版本信息文件错误 （v{0}.{1}）", main, sub);
                errorCode = ErrorBadVersionRecord;
                state = EAssetUpdateState.Error;
                yield break;
            }
            foreach (AssetVersionInfo.UpdateInfo? entry in info.arrInfos ?? [])
            {
                if (entry?.name == AssetVersionInfo.bundlePath)
                {
                    continue;
                }
                if (CheckEntry(entry, main, sub) is string problem)
                {
                    bundle!.Unload(true);
                    Logger.Error(problem);
                    errorCode = ErrorBadEntry;
                    state = EAssetUpdateState.Error;
                    yield break;
                }
                if (!plan.TryGetValue(entry!.name, out AssetUpdateInfo? planned))
                {
                    planned = new AssetUpdateInfo { name = entry.name };
                    plan[entry.name] = planned;
                }
                planned.mainVersion = main;
                planned.subVersion = sub;
                planned.updateType = (int)entry.eUpdateType;
                planned.size = entry.size;
                planned.sha256 = entry.sha256;
            }
            bundle!.Unload(true);
            Logger.LogEx(Module, "卸载版本信息bundle {0}", path);
        }

        // Stable: entries of one sub version keep the order their records gave.
        List<AssetUpdateInfo> list = plan.Values.OrderBy(e => e.subVersion).ToList();
        currDownloadFile = 0;
        totalDownloadFile = list.Count;
        Logger.LogEx(Module, "开始更新文件");
        int next = 0;
        for (int sub = fromSub + 1; sub <= toSub; sub++)
        {
            for (; next < list.Count && list[next].subVersion == sub; next++)
            {
                AssetUpdateInfo entry = list[next];
                switch ((AssetVersionInfo.EUpdateType)entry.updateType)
                {
                    case AssetVersionInfo.EUpdateType.Delete:
                        Logger.LogEx(Module, "尝试删除bundle {0}", entry.name);
                        string cached = _GetCachePath(entry.name);
                        if (File.Exists(cached))
                        {
                            File.Delete(cached);
                            Logger.LogEx(Module, "删除bundle {0}", entry.name);
                        }
                        break;
                    case AssetVersionInfo.EUpdateType.Modify:
                    case AssetVersionInfo.EUpdateType.New:
                        yield return _DownloadAndInstall(entry);
                        break;
                }
                Logger.LogEx(CommonModule, "{0} {1}.{2}", entry.name, entry.mainVersion, entry.subVersion);
                currDownloadFile += 1;
            }
            // Every file of this sub version is in the cache (also when it listed none): its record becomes the
            // version in effect, so an interrupted update resumes after it.
            CompleteSubVersion(main, sub);
            currUpdateVersion = sub - fromSub;
            m_nCurrentSubVersion = sub;
        }

        Logger.LogEx(Module, "结束更新文件");
        string downloadArea = _GetDownloadPath(string.Empty, -1, -1);
        if (Directory.Exists(downloadArea))
        {
            Directory.Delete(downloadArea, true);
            Logger.LogEx(Module, "递归删除文件夹 {0}", downloadArea);
        }
        AssetManager.Get().ReInit();
        Logger.LogEx(Module, "重新初始化资源管理器");
        state = EAssetUpdateState.Finished;
    }

    /// <summary>One package's download and installation on its own, for measuring it apart from the records.</summary>
    internal BehaviourTask StartPackageDownload(AssetUpdateInfo a_entry) => StartTask(_Guarded(_DownloadAndInstall(a_entry)));

    /// <summary>Downloads one package until it matches its record, then renames it over the cached copy.</summary>
    private IEnumerator _DownloadAndInstall(AssetUpdateInfo a_entry)
    {
        string url = _GetServerPath(a_entry.name, a_entry.mainVersion, a_entry.subVersion);
        string downloaded = _GetDownloadPath(a_entry.name, a_entry.mainVersion, a_entry.subVersion);
        using var hash = new FileHashFollower(downloaded);
        while (true)
        {
            yield return _DownLoadAssets(url, downloaded, hash);
            long length = new FileInfo(downloaded).Length;
            string? actual = null;
            if (length == a_entry.size)
            {
                while ((actual = hash.TryGetHash(length)) == null)
                {
                    yield return null;
                }
            }
            if (length == a_entry.size && string.Equals(actual, a_entry.sha256, StringComparison.OrdinalIgnoreCase))
            {
                break;
            }
            Logger.Error("资源校验失败 {0}：长度{1}（应为{2}） SHA-256 {3}（应为{4}），删除后重新下载", url, length, a_entry.size,
                actual ?? "-", a_entry.sha256);
            hash.Reset();
            File.Delete(downloaded);
            yield return new WaitForSecondsRealtime(RetryWaitSeconds);
        }

        string cache = _GetCachePath(a_entry.name);
        string folder = Path.GetDirectoryName(cache)!;
        if (File.Exists(cache))
        {
            Logger.LogEx(Module, "删除老的缓存的文件 {0}", a_entry.name);
        }
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            Logger.LogEx(Module, "创建缓存目录 {0}", folder);
        }
        Install(downloaded, cache);
        Logger.LogEx(Module, "缓存文件 {0}", a_entry.name);
    }

    private void CompleteSubVersion(int a_nMain, int a_nSub)
    {
        string record = _GetDownloadPath(AssetVersionInfo.bundlePath, a_nMain, a_nSub);
        string cache = _GetCachePath(AssetVersionInfo.bundlePath);
        Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
        Install(record, cache);
        Logger.LogEx(Module, "缓存文件 {0}", record);
        string versionFolder = _GetDownloadPath(string.Empty, a_nMain, a_nSub);
        if (Directory.Exists(versionFolder))
        {
            Directory.Delete(versionFolder, true);
            Logger.LogEx(Module, "递归删除文件夹 {0}", versionFolder);
        }
        Logger.LogEx(Module, "{0}.{1} => {2}.{3}", m_nCurrentMainVersion, m_nCurrentSubVersion, a_nMain, a_nSub);
    }

    // ---------------------------------------------------------------- one file

    /// <summary>
    /// Fetches <paramref name="a_strURL"/> into <paramref name="a_strFilePath"/>, resuming from what the file
    /// already holds: a HEAD for the length, then "Range" requests written straight to the file and polled every
    /// frame. Only a partial body that starts at the file's current length is appended (a whole body only when
    /// the file is empty); error bodies never reach the file.
    /// </summary>
    private IEnumerator _DownLoadAssets(string a_strURL, string a_strFilePath, FileHashFollower? a_hash)
    {
        Logger.LogEx(Module, "开始下载资源 URL:{0} path:{1}", a_strURL, a_strFilePath);
        long total;
        while (true)
        {
            WebRequest head = WebRequest.Head(a_strURL);
            string? lengthText;
            try
            {
                head.IdleTimeout = StallTimeout;
                head.Send();
                yield return head;
                lengthText = head.Result == WebResult.Success ? head.GetResponseHeader("Content-Length") : null;
                if (lengthText == null || !long.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out total))
                {
                    LogFailedRequest(head);
                    total = -1;
                }
            }
            finally
            {
                head.Dispose();
            }
            if (total >= 0)
            {
                break;
            }
            Logger.LogEx(Module, "请求head网络错误，等待1秒");
            yield return new WaitForSecondsRealtime(RetryWaitSeconds);
        }
        Logger.LogEx(Module, "总长度：{0}", total);

        string? folder = Path.GetDirectoryName(a_strFilePath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            Logger.LogEx(Module, "创建文件夹{0}", folder);
            Directory.CreateDirectory(folder);
        }
        long current = OpenOrCreateLength(a_strFilePath);
        a_hash?.Follow(current);
        currFileLength = current * BytesToKiB;
        totalFileLength = total * BytesToKiB;
        if (current > total)
        {
            current = RestartOversized(a_strURL, a_strFilePath, a_hash);
        }
        if (current >= total)
        {
            Logger.LogEx(Module, "资源{0} 无须更新", a_strURL);
        }
        while (current < total)
        {
            long start = current;
            WebRequest request = WebRequest.Get(a_strURL);
            WebResult result;
            int status;
            try
            {
                request.SetRequestHeader("Range", string.Format(CultureInfo.InvariantCulture, "bytes={0}-{1}", start, total - 1));
                request.ExpectedBodyOffset = start;
                request.IdleTimeout = StallTimeout;
                request.DownloadToFile(a_strFilePath, append: true);
                request.Send();
                Logger.LogEx(Module, "请求{0}-{1}", start, total - 1);
                yield return null;

                // The request writes the body as it arrives; each frame publishes what reached the file.
                long written = 0;
                while (!request.IsDone)
                {
                    long received = request.BytesReceived;
                    if (received - written >= 1)
                    {
                        written = received;
                        current = start + received;
                        currFileLength = current * BytesToKiB;
                        a_hash?.Follow(current);
                        Logger.LogEx(Module, "1 --> fileLength:{0} totalLength:{1}", current, total);
                        if (current >= total)
                        {
                            break;
                        }
                    }
                    yield return null;
                }
                // The hash can start on the last bytes while the frame below passes.
                a_hash?.Follow(start + request.BytesReceived);
                if (request.Failed)
                {
                    Logger.LogEx(Module, "请求data网络错误");
                    LogFailedRequest(request);
                }
                yield return null;

                long last = request.BytesReceived;
                if (last - written >= 1)
                {
                    current = start + last;
                    currFileLength = current * BytesToKiB;
                    a_hash?.Follow(current);
                    Logger.LogEx(Module, "0 --> fileLength:{0} totalLength:{1}", current, total);
                }
                else if (last == 0 && request.IsDone && request.Result != WebResult.Success)
                {
                    Logger.LogEx(Module, "请求data数据为空");
                }
                else
                {
                    Logger.LogEx(Module, "请求data数据长度为0");
                }
                result = request.Result;
                status = request.StatusCode;
            }
            finally
            {
                // No byte reaches the file once this returns.
                request.Dispose();
            }

            // The file is the truth: a cut transfer keeps exactly what it wrote.
            current = new FileInfo(a_strFilePath).Length;
            currFileLength = current * BytesToKiB;
            if (status == 416)
            {
                // The file on the server is no longer the one the HEAD described: give up this copy, so the caller
                // checks what it has and fetches the file again from its HEAD.
                Logger.Warning("服务器文件已改变，重新请求 {0}", a_strURL);
                break;
            }
            if (result == WebResult.DataProcessingError && status == 200 && start > 0)
            {
                // The server ignored the range and sent the whole file: start the file over so that the whole
                // body is what the next request appends to.
                Logger.Warning("服务器未按范围返回，从头下载 {0}", a_strURL);
                current = Truncate(a_strFilePath, a_hash);
                continue;
            }
            if (current < total)
            {
                Logger.LogEx(Module, "等待1秒");
                yield return new WaitForSecondsRealtime(RetryWaitSeconds);
            }
            else if (current > total)
            {
                current = RestartOversized(a_strURL, a_strFilePath, a_hash);
                Logger.LogEx(Module, "等待1秒");
                yield return new WaitForSecondsRealtime(RetryWaitSeconds);
            }
        }
        Logger.LogEx(Module, "结束下载资源 URL:{0} path:{1}", a_strURL, a_strFilePath);
    }

    /// <summary>A file longer than the server's length can never become right by appending: it is fetched anew.</summary>
    private long RestartOversized(string a_strURL, string a_strFilePath, FileHashFollower? a_hash)
    {
        Logger.Error("文件长度大于总长度 请求异常 资源{0}", a_strURL);
        long length = Truncate(a_strFilePath, a_hash);
        currFileLength = 0;
        return length;
    }

    private static long Truncate(string a_strFilePath, FileHashFollower? a_hash)
    {
        a_hash?.Reset();
        File.Delete(a_strFilePath);
        return OpenOrCreateLength(a_strFilePath);
    }

    private static long OpenOrCreateLength(string a_strFilePath)
    {
        using var file = new FileStream(a_strFilePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return file.Length;
    }

    // ---------------------------------------------------------------- paths

    /// <summary>The download area, one version's folder in it, or one file in that folder.</summary>
    private string _GetDownloadPath(string a_strAssetName, int a_nMainVersion, int a_nSubVersion)
    {
        string area = Path.Combine(AppFolders.PersistentData, DownloadFolder);
        if (string.IsNullOrEmpty(a_strAssetName) && a_nMainVersion == -1 && a_nSubVersion == -1)
        {
            return area;
        }
        string version = string.Format(CultureInfo.InvariantCulture, "{0}/{1}.{2}", area, a_nMainVersion, a_nSubVersion);
        if (string.IsNullOrEmpty(a_strAssetName))
        {
            return version;
        }
        return ContentNames.JoinUnder(version, a_strAssetName)
               ?? throw new InvalidOperationException($"'{a_strAssetName}' is not a name inside the download folder");
    }

    private static string _GetCachePath(string a_strAssetName) =>
        ContentNames.JoinUnder(AppFolders.PersistentData, a_strAssetName)
        ?? throw new InvalidOperationException($"'{a_strAssetName}' is not a name inside the persistent data folder");

    private string _GetServerPath(string a_strAssetName, int a_nMainVersion, int a_nSubVersion) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/QarnRes/{1}/{2}/{3}/{4}.{5}/{6}", m_strBaseUpdateURL,
            Utility.GetAssetFolder(), Utility.GetCurlanaug(), Utility.GetPlatformName(), a_nMainVersion, a_nSubVersion,
            EscapeSegments(a_strAssetName));

    private static string EscapeSegments(string a_strName) =>
        string.Join('/', a_strName.Split('/').Select(Uri.EscapeDataString));

    /// <summary>Why an entry of a downloaded record cannot be used, or null.</summary>
    private string? CheckEntry(AssetVersionInfo.UpdateInfo? a_entry, int a_nMain, int a_nSub)
    {
        // Names come from the server: refuse anything that would leave the cache or the download folder.
        string name = a_entry?.name ?? string.Empty;
        if (ContentNames.JoinUnder(AppFolders.PersistentData, name) == null
            || ContentNames.JoinUnder(_GetDownloadPath(string.Empty, a_nMain, a_nSub), name) == null)
        {
            return string.Format(CultureInfo.InvariantCulture, "资源更新失败，资源名非法 {0} （v{1}.{2}）", name, a_nMain, a_nSub);
        }
        if (a_entry == null)
        {
            return string.Format(CultureInfo.InvariantCulture, "资源更新失败，资源名非法 {0} （v{1}.{2}）", name, a_nMain, a_nSub);
        }
        bool isFile = a_entry.eUpdateType is AssetVersionInfo.EUpdateType.Modify or AssetVersionInfo.EUpdateType.New;
        if (isFile && (a_entry.size < 0 || a_entry.sha256 is not { Length: 64 } || !a_entry.sha256.All(Uri.IsHexDigit)))
        {
            return string.Format(CultureInfo.InvariantCulture, "资源更新失败，资源缺少长度或SHA-256 {0} （v{1}.{2}）", name, a_nMain,
                a_nSub);
        }
        return null;
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>
    /// Replaces <paramref name="a_strTarget"/> by renaming the checked download over it, so a reader sees the old
    /// file or the new one, never a mix; a package open on the old file keeps reading it.
    /// </summary>
    private static void Install(string a_strSource, string a_strTarget) => File.Move(a_strSource, a_strTarget, overwrite: true);

    private static ContentPackage? OpenPackage(string a_strPath) =>
        File.Exists(a_strPath) ? ContentPackage.Open(a_strPath) : null;

    private static void LogFailedRequest(WebRequest a_request) =>
        Logger.Warning("请求失败 {0} {1} 状态:{2} {3} {4}", a_request.Method, a_request.Url, a_request.StatusCode, a_request.Result,
            a_request.Error ?? (a_request.Result == WebResult.Success ? "没有Content-Length" : string.Empty));

    private static (int Main, int Sub) ReadStreamVersion(string a_strPath)
    {
        if (!File.Exists(a_strPath))
        {
            return (-1, -1);
        }
        string[] lines = File.ReadAllLines(a_strPath, Encoding.UTF8);
        return (ParseLine(lines, 0), ParseLine(lines, 1));
    }

    // An empty, missing or unreadable line counts as -1, which never matches a record and so rewrites the file.
    private static int ParseLine(string[] a_lines, int a_nIndex) =>
        a_nIndex < a_lines.Length && int.TryParse(a_lines[a_nIndex].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture,
            out int value)
            ? value
            : -1;

    private static void WriteStreamVersion(string a_strPath, int a_nMain, int a_nSub)
    {
        string temporary = a_strPath + InstallSuffix;
        using (var writer = new StreamWriter(temporary, false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true)))
        {
            writer.WriteLine(a_nMain.ToString(CultureInfo.InvariantCulture));
            writer.WriteLine(a_nSub.ToString(CultureInfo.InvariantCulture));
        }
        File.Move(temporary, a_strPath, overwrite: true);
    }

    private static void DeleteFileIfPresent(string a_strPath)
    {
        if (File.Exists(a_strPath))
        {
            File.Delete(a_strPath);
        }
    }

    private static void DeleteFolderIfPresent(string a_strPath)
    {
        if (Directory.Exists(a_strPath))
        {
            Directory.Delete(a_strPath, true);
        }
    }

    /// <summary>
    /// Runs a routine and the routines it yields, so that a failure anywhere in them (an unwritable file, a full
    /// disk) puts the update into <see cref="EAssetUpdateState.Error"/> instead of leaving it stuck in its state.
    /// Every routine's <c>finally</c> blocks run however the task ends.
    /// </summary>
    private IEnumerator _Guarded(IEnumerator a_routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(a_routine);
        try
        {
            while (stack.Count > 0)
            {
                IEnumerator top = stack.Peek();
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception e)
                {
                    _FailTask(e);
                    yield break;
                }
                if (!moved)
                {
                    stack.Pop();
                    (top as IDisposable)?.Dispose();
                }
                else if (top.Current is IEnumerator routine)
                {
                    stack.Push(routine);
                }
                else
                {
                    yield return top.Current;
                }
            }
        }
        finally
        {
            while (stack.Count > 0)
            {
                (stack.Pop() as IDisposable)?.Dispose();
            }
        }
    }

    private void _FailTask(Exception a_exception)
    {
        Logger.Error("资源更新失败，更新任务异常：{0}", a_exception.Message);
        errorCode = ErrorTaskFailed;
        state = EAssetUpdateState.Error;
    }

    protected override void OnDestroy()
    {
        onStateChanged = null;
        onVersonFileDownLoad = null;
    }
}
