using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace cs;

/// <summary>
/// The framework's log: timestamped, levelled lines in a dated file of the persistent data folder, rotated at
/// 4 MiB, two days kept. During a battle every line goes to the battle's own log instead. Named modules switch
/// groups of normal messages on and off.
/// </summary>
/// <remarks>
/// Called from the main thread and from socket completion threads. Each file has its own lock, held for a whole
/// line (write, flush, and the rotation check), so lines are never interleaved; no operation holds both locks.
/// Every line is flushed at once, so a file is complete up to its last line if the process dies.
/// </remarks>
[LuaBridge.LuaClass("cs.Logger", Export = LuaBridge.LuaExport.Marked)]
public static class Logger
{
    private const string TempModuleName = "Temp";
    /// <summary>Files of this size or more (in KiB, rounded up) are rotated and never reopened.</summary>
    private const long RotateKiB = 4096;
    /// <summary>Battle logs this old (two days and one second) are deleted at <see cref="Init"/>.</summary>
    private const long BattleLogMaxAgeMs = 172_801_000;
    private const string FileTimeFormat = "yyyy-MM-dd_HH-mm-ss";
    private const string LineTimeFormat = "yyyy-MM-dd HH:mm:ss";
    private const string NoUploaderMessage = "日志上传：没有安装上传组件，未上传 {0}";
    private const string UnsafeNameMessage = "日志文件名非法：{0}";

    private static readonly Module ms_tempModule = new(TempModuleName, true);
    // Read from socket threads while scripts register modules on the main thread.
    private static readonly ConcurrentDictionary<string, Module> ms_dictModule = new(StringComparer.Ordinal)
    {
        [TempModuleName] = ms_tempModule,
    };
    private static StreamWriter? ms_sw;
    private static StreamWriter? ms_swBattle;
    // The line layouts "[{time}][normal] {text}", "[{time}][warning] {text}" and "[{time}][error] {text}", kept as
    // the part after the time so that a line is built in one allocation.
    private const string ms_normal = "][normal] ";
    private const string ms_warning = "][warning] ";
    private const string ms_error = "][error] ";
    private static string? ms_rootPath;
    private static string? ms_battleLogPath;
    private static readonly object ms_lockerForWriteFile = new();
    private static readonly object ms_lockerForWriteBattleFile = new();
    /// <summary>The scene object "FileUpload" that <see cref="Init"/> creates for the upload component.</summary>
    private static Engine.Scene.Node? m_objFileUpload;
    private static volatile ILogUploader? m_fileUpload;
    private static volatile bool m_isBattle;

    /// <summary>Held by the one process that owns the folder's shared log names; see <see cref="OpenFolderLock"/>.</summary>
    private const string FolderLockName = "log.lock";
    private static FileStream? ms_folderLock;
    /// <summary>Set when another process holds the folder's lock: this one writes only logs named after its own id.</summary>
    private static string? ms_instanceSuffix;
    private static bool ms_forwarding;

    private static readonly UTF8Encoding ms_utf8WithBom = new(encoderShouldEmitUTF8Identifier: true);
    private static volatile TimeStamp? ms_lastStamp;
    private static TimeProvider ms_clock = TimeProvider.System;

    /// <summary>A named group of normal messages.</summary>
    public sealed class Module
    {
        /// <summary>The prefix written before the message: the module name in 【 】.</summary>
        public string name;
        public string colorFormat;
        public volatile bool enable;

        internal Module(string a_strName, bool a_bEnable)
        {
            name = string.Format(CultureInfo.InvariantCulture, "【{0}】", a_strName);
            colorFormat = "{0}";
            enable = a_bEnable;
        }
    }

    /// <summary>
    /// The upload service for <see cref="UploadLogFile(string, string)"/> and
    /// <see cref="UploadLogFile(long, string, string)"/>: the <see cref="FileUpload"/> made by <see cref="Init"/>, or one a
    /// caller installs instead.
    /// </summary>
    public static ILogUploader? Uploader
    {
        get => m_fileUpload;
        set => m_fileUpload = value;
    }

    /// <summary>
    /// When set, every <see cref="Init"/> that opens the normal log first writes a line naming the run (application
    /// and version, system, runtime, window size, process), so the runs sharing a day's file can be told apart.
    /// </summary>
    public static bool MarkRunStart { get; set; }

    /// <summary>Folder of the normal logs: the persistent data folder, read again at every <see cref="Init"/>.</summary>
    public static string RootPath => ms_rootPath ??= Engine.Device.AppFolders.PersistentData;

    /// <summary>Folder of the battle logs; null until <see cref="Init"/>.</summary>
    public static string? BattleLogPath => ms_battleLogPath;

    /// <summary>Source of local time for time stamps, file names and clean-up.</summary>
    internal static TimeProvider Clock
    {
        get => ms_clock;
        set
        {
            ms_clock = value ?? TimeProvider.System;
            ms_lastStamp = null;
        }
    }

    // ---------------------------------------------------------------- modules

    [LuaBridge.LuaMember]
    public static void RegisterModule(string a_strModuleName, bool a_bEnable, ELogColor a_eLogColor)
    {
        if (a_strModuleName == null)
        {
            Error("注册日志模块，模块名为空");
            return;
        }
        Module module = ms_dictModule.GetOrAdd(a_strModuleName, static (name, enable) => new Module(name, enable), a_bEnable);
        module.colorFormat = "{0}";
        module.enable = a_bEnable;
    }

    [LuaBridge.LuaMember]
    public static void SetModuleEnable(string a_strModuleName, bool a_bEnable)
    {
        if (a_strModuleName != null && ms_dictModule.TryGetValue(a_strModuleName, out Module? module))
        {
            module.enable = a_bEnable;
        }
    }

    [LuaBridge.LuaMember]
    public static void SetTempModuleEnable(bool a_bEnable) => ms_tempModule.enable = a_bEnable;

    [LuaBridge.LuaMember]
    public static void SetAllModuleEnable(bool a_bEnable)
    {
        foreach (KeyValuePair<string, Module> pair in ms_dictModule)
        {
            pair.Value.enable = a_bEnable;
        }
    }

    [LuaBridge.LuaMember]
    public static void DisableAllModulesExcept(string a_strExceptModuleName)
    {
        foreach (KeyValuePair<string, Module> pair in ms_dictModule)
        {
            pair.Value.enable = pair.Key == a_strExceptModuleName;
        }
    }

    internal static bool IsModuleRegistered(string a_strModuleName) => ms_dictModule.ContainsKey(a_strModuleName);

    internal static bool IsModuleEnabled(string a_strModuleName) =>
        ms_dictModule.TryGetValue(a_strModuleName, out Module? module) && module.enable;

    // ---------------------------------------------------------------- writing

    /// <summary>A normal line of the "Temp" module, if it is enabled.</summary>
    [LuaBridge.LuaMember]
    public static void Log(string a_str, params object?[]? a_params)
    {
        if (ms_tempModule.enable)
        {
            WriteNormal(ms_tempModule, a_str, a_params);
        }
    }

    /// <summary>A normal line of a registered module, if it is enabled; an unregistered name is reported instead.</summary>
    [LuaBridge.LuaMember]
    public static void LogEx(string a_strModuleName, string a_str, params object?[]? a_params)
    {
        if (a_strModuleName == null || !ms_dictModule.TryGetValue(a_strModuleName, out Module? module))
        {
            Error("打印日志，模块名：{0}未注册", a_strModuleName);
            return;
        }
        if (module.enable)
        {
            WriteNormal(module, a_str, a_params);
        }
    }

    /// <summary>
    /// A normal line of a module that is written for every packet or frame: in the file like any other, but at debug
    /// level for the engine's listeners, so it stays off the debug overlay.
    /// </summary>
    internal static void LogDebugEx(string a_strModuleName, string a_str)
    {
        if (ms_dictModule.TryGetValue(a_strModuleName, out Module? module) && module.enable && a_str.Length > 0)
        {
            WriteLine(ms_normal, Engine.Diagnostics.LogLevel.Debug, module.name, a_str);
        }
    }

    [LuaBridge.LuaMember]
    public static void Warning(string a_str, params object?[]? a_params) =>
        WriteLine(ms_warning, Engine.Diagnostics.LogLevel.Warning, string.Empty, FormatMessage(a_str, a_params));

    [LuaBridge.LuaMember]
    public static void Error(string a_str, params object?[]? a_params) =>
        WriteLine(ms_error, Engine.Diagnostics.LogLevel.Error, string.Empty, FormatMessage(a_str, a_params));

    /// <summary>Always written, in the error line format.</summary>
    [LuaBridge.LuaMember]
    public static void LogToFile(string a_str, params object?[]? a_params) =>
        WriteLine(ms_error, Engine.Diagnostics.LogLevel.Error, string.Empty, FormatMessage(a_str, a_params));

    private static void WriteNormal(Module a_module, string a_str, object?[]? a_params)
    {
        string message = FormatMessage(a_str, a_params);
        if (message.Length == 0)
        {
            return;
        }
        WriteLine(ms_normal, Engine.Diagnostics.LogLevel.Info, a_module.name, message);
    }

    /// <summary>
    /// Without parameters the text is written as it stands, braces included. A text that does not fit its
    /// parameters is written as it stands too: a log call never fails because of its message.
    /// </summary>
    private static string FormatMessage(string? a_str, object?[]? a_params)
    {
        if (string.IsNullOrEmpty(a_str))
        {
            return string.Empty;
        }
        if (a_params == null || a_params.Length == 0)
        {
            return a_str;
        }
        try
        {
            return string.Format(CultureInfo.CurrentCulture, a_str, a_params);
        }
        catch (FormatException)
        {
            return a_str;
        }
    }

    private static void WriteLine(string a_strLevel, Engine.Diagnostics.LogLevel a_level, string a_strPrefix, string a_text, bool a_bRecord = true)
    {
        if (GameWorld.Get() == null || a_text.Length == 0)
        {
            return;
        }
        string line = string.Concat(["[", CurrentStamp(), a_strLevel, a_strPrefix, a_text]);
        if (a_bRecord)
        {
            Engine.Diagnostics.EngineLog.Record(a_level, line);
        }

        if (m_isBattle)
        {
            lock (ms_lockerForWriteBattleFile)
            {
                if (ms_swBattle != null)
                {
                    ms_swBattle.WriteLine(line);
                    ms_swBattle.Flush();
                    return;
                }
                // If the battle log could not be opened the line is lost: it never belongs in the normal log.
                // A battle that ended while this thread waited for the lock sends it to the normal log.
                if (m_isBattle)
                {
                    return;
                }
            }
        }

        lock (ms_lockerForWriteFile)
        {
            if (ms_sw == null)
            {
                return;
            }
            ms_sw.WriteLine(line);
            ms_sw.Flush();
            // The stream is unbuffered and appends, so its position is the file's length without asking the
            // file system.
            if (RoundedUpKiB(ms_sw.BaseStream.Position) >= RotateKiB)
            {
                ms_sw.Dispose();
                ms_sw = null;
                ms_sw = CreateNormalLog();
            }
        }
    }

    // ---------------------------------------------------------------- life cycle

    /// <summary>
    /// Opens today's log (reopening today's or yesterday's file while it is under 4 MiB), deletes older normal logs
    /// and battle logs two days old. Does nothing while no game world is running.
    /// </summary>
    [LuaBridge.LuaMember]
    public static void Init()
    {
        m_isBattle = false;
        bool opened = false;

        lock (ms_lockerForWriteFile)
        {
            if (ms_sw == null)
            {
                opened = true;
                if (GameWorld.Get() == null)
                {
                    return;
                }
                ms_rootPath = null;
                string root = RootPath;
                Directory.CreateDirectory(root);
                OpenFolderLock(root);
                if (Directory.Exists(root))
                {
                    DateTime now = LocalNow();
                    string today = "log_" + now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
                    string yesterday = "log_" + now.AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
                    foreach (string path in Directory.EnumerateFiles(root, "log_*.txt"))
                    {
                        string name = Path.GetFileName(path);
                        if (!name.StartsWith(today, StringComparison.Ordinal) && !name.StartsWith(yesterday, StringComparison.Ordinal))
                        {
                            File.Delete(path);
                        }
                        else if (ms_sw == null && ms_instanceSuffix == null && !IsInstanceLog(name)
                                 && RoundedUpKiB(new FileInfo(path).Length) < RotateKiB)
                        {
                            ms_sw = OpenAppend(path);
                        }
                    }
                }
                ms_sw ??= CreateNormalLog();
            }
        }
        if (opened)
        {
            if (MarkRunStart)
            {
                WriteLine(ms_normal, Engine.Diagnostics.LogLevel.Info, string.Empty, RunStartLine());
            }
            if (ms_instanceSuffix != null)
            {
                Engine.Diagnostics.EngineLog.Warning("another process logs to " + RootPath + ": this one writes " + CurrentLogPath);
            }
        }
        if (!ms_forwarding)
        {
            ms_forwarding = true;
            Engine.Diagnostics.EngineLog.OwnLineWritten += ForwardEngineLine;
        }

        lock (ms_lockerForWriteBattleFile)
        {
            ms_battleLogPath = RootPath + "/BattleLog";
            if (Directory.Exists(ms_battleLogPath))
            {
                DateTime nowUtc = ms_clock.GetUtcNow().UtcDateTime;
                foreach (string path in Directory.EnumerateFiles(ms_battleLogPath))
                {
                    if ((nowUtc - File.GetCreationTimeUtc(path)).TotalMilliseconds >= BattleLogMaxAgeMs)
                    {
                        File.Delete(path);
                    }
                }
            }
            else
            {
                Directory.CreateDirectory(ms_battleLogPath);
            }
        }

        // One upload object while its world runs: a second Init (after Clear) keeps it, and an uploader a caller
        // installed stays.
        bool ours = m_fileUpload == null || m_fileUpload is FileUpload;
        if (ours && (Engine.Scene.EngineObject.IsNullOrDead(m_objFileUpload) || m_fileUpload == null
                     || !ReferenceEquals(m_objFileUpload!.World, Engine.Scene.World.Current)))
        {
            m_objFileUpload = new Engine.Scene.Node("FileUpload");
            m_objFileUpload.World.KeepAcrossScenes(m_objFileUpload);
            m_fileUpload = m_objFileUpload.AddComponent<FileUpload>();
        }
    }

    /// <summary>Closes both logs; lines are dropped until the next <see cref="Init"/>. Modules stay.</summary>
    [LuaBridge.LuaMember]
    public static void Clear()
    {
        if (ms_forwarding)
        {
            ms_forwarding = false;
            Engine.Diagnostics.EngineLog.OwnLineWritten -= ForwardEngineLine;
        }
        lock (ms_lockerForWriteFile)
        {
            ms_sw?.Dispose();
            ms_sw = null;
            ms_folderLock?.Dispose();
            ms_folderLock = null;
            ms_instanceSuffix = null;
        }
        lock (ms_lockerForWriteBattleFile)
        {
            ms_swBattle?.Dispose();
            ms_swBattle = null;
        }
    }

    /// <summary>From now on every line goes to the battle log named by the key's part before its first "_".</summary>
    [LuaBridge.LuaMember]
    public static void StartBattleLog(string a_uniqueKey)
    {
        // Checked first, so that a refused key is reported where the lines go now.
        string? name = BattleLogName(a_uniqueKey);
        lock (ms_lockerForWriteBattleFile)
        {
            ms_swBattle?.Dispose();
            ms_swBattle = null;
            // Raised under the lock, once the new log is open (or failed to open), so that a line written on
            // another thread meanwhile goes to the normal log instead of finding no battle log.
            try
            {
                if (name != null && ms_battleLogPath != null)
                {
                    Directory.CreateDirectory(ms_battleLogPath);
                    ms_swBattle = OpenAppend(Path.Combine(ms_battleLogPath, name));
                }
            }
            finally
            {
                // Without a battle log the battle's lines are lost rather than mixed into the normal log.
                m_isBattle = true;
            }
        }
    }

    [LuaBridge.LuaMember]
    public static void StopBattleLog()
    {
        m_isBattle = false;
        lock (ms_lockerForWriteBattleFile)
        {
            ms_swBattle?.Dispose();
            ms_swBattle = null;
        }
    }

    /// <summary>True between <see cref="StartBattleLog"/> and <see cref="StopBattleLog"/>.</summary>
    public static bool IsBattle => m_isBattle;

    /// <summary>The path of the open normal log, or null.</summary>
    internal static string? CurrentLogPath
    {
        get
        {
            lock (ms_lockerForWriteFile)
            {
                return ms_sw?.BaseStream is FileStream stream ? stream.Name : null;
            }
        }
    }

    // ---------------------------------------------------------------- upload

    /// <summary>Hands the battle log of the key to the upload service.</summary>
    [LuaBridge.LuaMember]
    public static void UploadLogFile(string a_uniqueKey, string a_strURL)
    {
        ILogUploader? uploader = m_fileUpload;
        if (uploader == null)
        {
            Warning(NoUploaderMessage, a_uniqueKey);
            return;
        }
        string? name = BattleLogName(a_uniqueKey);
        string? folder = ms_battleLogPath;
        if (name == null || folder == null || !Directory.Exists(folder))
        {
            return;
        }
        string path = Path.Combine(folder, name);
        if (File.Exists(path))
        {
            uploader.StartUploadFile(a_strURL, new FileInfo(path));
        }
    }

    /// <summary>
    /// Hands a copy of the normal log that covers <paramref name="a_time"/> (Unix seconds) to the upload service:
    /// the log with the latest start time not later than that moment.
    /// </summary>
    [LuaBridge.LuaMember]
    public static void UploadLogFile(long a_time, string a_strURL, string a_playerRoleId)
    {
        string root = RootPath;
        if (!Directory.Exists(root))
        {
            return;
        }
        string? chosen = null;
        long chosenStart = long.MinValue;
        foreach (string path in Directory.EnumerateFiles(root, "log_*.txt"))
        {
            if (TryGetStartTime(Path.GetFileName(path), out long start) && start <= a_time && (chosen == null || start > chosenStart))
            {
                chosen = path;
                chosenStart = start;
            }
        }
        if (chosen == null)
        {
            return;
        }
        ILogUploader? uploader = m_fileUpload;
        if (uploader == null)
        {
            Warning(NoUploaderMessage, Path.GetFileName(chosen));
            return;
        }
        string copyName = string.Format(CultureInfo.InvariantCulture, "copy_{0}_{1}.txt", a_playerRoleId, chosenStart);
        if (!IsPlainFileName(copyName))
        {
            Error(UnsafeNameMessage, copyName);
            return;
        }
        foreach (string old in Directory.EnumerateFiles(root, "copy_*.txt"))
        {
            File.Delete(old);
        }
        string copyPath = Path.Combine(root, copyName);
        // The chosen file may be the one being written: copy it between two lines.
        lock (ms_lockerForWriteFile)
        {
            File.Copy(chosen, copyPath, overwrite: true);
        }
        uploader.StartUploadFile(a_strURL, new FileInfo(copyPath));
    }

    /// <summary>
    /// Reads the start time from a name such as log_2024-01-02_13-45-06.txt (parts 1 to 6 are the local date and
    /// time) as Unix seconds.
    /// </summary>
    internal static bool TryGetStartTime(string a_strFileName, out long a_unixSeconds)
    {
        a_unixSeconds = 0;
        string[] parts = a_strFileName.Split('-', '_', '.');
        if (parts.Length < 8)
        {
            return false;
        }
        Span<int> fields = stackalloc int[6];
        for (int i = 0; i < 6; i++)
        {
            if (!int.TryParse(parts[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out fields[i]))
            {
                return false;
            }
        }
        DateTime local;
        try
        {
            local = new DateTime(fields[0], fields[1], fields[2], fields[3], fields[4], fields[5], DateTimeKind.Unspecified);
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
        // The zone's offset at that moment, so a log written in summer time maps to the right second.
        TimeSpan offset = ms_clock.LocalTimeZone.GetUtcOffset(local);
        a_unixSeconds = new DateTimeOffset(local, offset).ToUnixTimeSeconds();
        return true;
    }

    // ---------------------------------------------------------------- files

    /// <summary>
    /// A new normal log named from the current time (and this process's id when another process owns the folder),
    /// with _1, _2, ... while the name is taken. Created exclusively, so two processes never share a new file.
    /// </summary>
    private static StreamWriter CreateNormalLog()
    {
        string stamp = LocalNow().ToString(FileTimeFormat, CultureInfo.InvariantCulture) + ms_instanceSuffix;
        string root = RootPath;
        for (int n = 0; ; n++)
        {
            string path = Path.Combine(root, n == 0
                ? "log_" + stamp + ".txt"
                : string.Format(CultureInfo.InvariantCulture, "log_{0}_{1}.txt", stamp, n));
            if (File.Exists(path))
            {
                continue;
            }
            try
            {
                var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
                return new StreamWriter(stream, ms_utf8WithBom, bufferSize: 4096);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process made it between the check and the creation: take the next name.
            }
        }
    }

    /// <summary>
    /// Two games may share one data folder. The first to start holds "log.lock" and may go on writing today's log;
    /// the others write logs of their own, named with "_pid" and their process id, so no file gets lines of two
    /// processes. The lock is the file system's own and ends with the process.
    /// </summary>
    private static void OpenFolderLock(string a_strRoot)
    {
        ms_folderLock?.Dispose();
        ms_folderLock = null;
        ms_instanceSuffix = null;
        try
        {
            ms_folderLock = new FileStream(Path.Combine(a_strRoot, FolderLockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            ms_instanceSuffix = string.Format(CultureInfo.InvariantCulture, "_pid{0}", Environment.ProcessId);
        }
        catch (UnauthorizedAccessException)
        {
            ms_instanceSuffix = string.Format(CultureInfo.InvariantCulture, "_pid{0}", Environment.ProcessId);
        }
    }

    private static bool IsInstanceLog(string a_strFileName) => a_strFileName.Contains("_pid", StringComparison.Ordinal);

    /// <summary>The line that opens every run in the log: what runs, on what, in which window.</summary>
    private static string RunStartLine()
    {
        System.Reflection.AssemblyName? app = System.Reflection.Assembly.GetEntryAssembly()?.GetName();
        return string.Format(CultureInfo.InvariantCulture, "==== run start: {0} {1}, {2} {3}, .NET {4}, window {5}x{6}, process {7} ====",
            app?.Name ?? "game", app?.Version?.ToString() ?? "?",
            System.Runtime.InteropServices.RuntimeInformation.OSDescription, System.Runtime.InteropServices.RuntimeInformation.OSArchitecture,
            Environment.Version, Engine.Screen.Width, Engine.Screen.Height, Environment.ProcessId);
    }

    /// <summary>The engine's own warnings and errors (import failures, exceptions in scripts and components) also go to the file.</summary>
    private static void ForwardEngineLine(Engine.Diagnostics.LogLevel a_level, string a_text)
    {
        switch (a_level)
        {
            case Engine.Diagnostics.LogLevel.Warning:
                WriteLine(ms_warning, a_level, string.Empty, a_text, a_bRecord: false);
                break;
            case Engine.Diagnostics.LogLevel.Error or Engine.Diagnostics.LogLevel.Exception:
                WriteLine(ms_error, a_level, string.Empty, a_text, a_bRecord: false);
                break;
        }
    }

    private static StreamWriter OpenAppend(string a_strPath)
    {
        // Unbuffered file stream: each flushed line is one write to the file.
        var stream = new FileStream(a_strPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        // A new file starts with the byte-order mark; appending to an existing one does not repeat it.
        return new StreamWriter(stream, ms_utf8WithBom, bufferSize: 4096);
    }

    /// <summary>"{key before its first _}.txt", or null when that is not a plain file name.</summary>
    private static string? BattleLogName(string? a_uniqueKey)
    {
        if (string.IsNullOrEmpty(a_uniqueKey))
        {
            return null;
        }
        int cut = a_uniqueKey.IndexOf('_', StringComparison.Ordinal);
        string name = (cut >= 0 ? a_uniqueKey[..cut] : a_uniqueKey) + ".txt";
        if (!IsPlainFileName(name))
        {
            // The key comes from the battle server: never let it name a file outside the battle log folder.
            Error(UnsafeNameMessage, name);
            return null;
        }
        return name;
    }

    private static bool IsPlainFileName(string a_strName) =>
        a_strName.IndexOfAny(['/', '\\', '\0']) < 0 && a_strName.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    private static long RoundedUpKiB(long a_bytes) => (a_bytes + 1023) / 1024;

    private static DateTime LocalNow() => ms_clock.GetLocalNow().DateTime;

    /// <summary>
    /// The line time stamp in local time, formatted once per second. Keyed by the UTC second, which is cheap to
    /// read; local offsets only change on whole seconds.
    /// </summary>
    private static string CurrentStamp()
    {
        DateTimeOffset utc = ms_clock.GetUtcNow();
        long second = utc.UtcTicks / TimeSpan.TicksPerSecond;
        TimeStamp? last = ms_lastStamp;
        if (last != null && last.Second == second)
        {
            return last.Text;
        }
        DateTime local = TimeZoneInfo.ConvertTime(utc, ms_clock.LocalTimeZone).DateTime;
        var stamp = new TimeStamp(second, local.ToString(LineTimeFormat, CultureInfo.InvariantCulture));
        ms_lastStamp = stamp;
        return stamp.Text;
    }

    private sealed record TimeStamp(long Second, string Text);
}
