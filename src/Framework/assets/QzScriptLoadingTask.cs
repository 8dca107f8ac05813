using LuaBridge;

namespace cs;

/// <summary>
/// A loading task written in Lua: each operation calls the method of the same name on the script's table
/// (<c>task:StartTask()</c>, <c>task:GetProgress()</c>, ...). Methods the table leaves out fall back to: size 1,
/// nothing to start, update or discard, progress 1 when done else 0, no errors, no description. The task owns
/// its table reference.
/// </summary>
[LuaClass("Qz.QzScriptLoadingTask", Export = LuaExport.Marked)]
public sealed class QzScriptLoadingTask : LoadingTask
{
    private LuaTable? m_table;
    private readonly bool m_bHasSize, m_bHasStart, m_bHasProgress, m_bHasUpdate, m_bHasDiscard, m_bHasError, m_bHasDesc;

    [LuaMember]
    public QzScriptLoadingTask(LuaTable a_table)
    {
        ArgumentNullException.ThrowIfNull(a_table);
        if (a_table.Get<LuaFunction>(nameof(IsDone)) is not { } isDone)
        {
            throw new ArgumentException("a script loading task needs an IsDone method", nameof(a_table));
        }
        isDone.Dispose();
        m_table = a_table;
        m_bHasSize = Has(nameof(GuessSizeFactor));
        m_bHasStart = Has(nameof(StartTask));
        m_bHasProgress = Has(nameof(GetProgress));
        m_bHasUpdate = Has(nameof(Update));
        m_bHasDiscard = Has(nameof(Discard));
        m_bHasError = Has(nameof(GetError));
        m_bHasDesc = Has(nameof(GetDesc));
    }

    /// <summary>The script's own table.</summary>
    [LuaMember]
    public LuaTable? table => m_table;

    public override float GuessSizeFactor() => m_bHasSize && Alive(out var t) ? t.InvokeMethod<float>(nameof(GuessSizeFactor)) : 1f;

    public override void StartTask()
    {
        if (m_bHasStart && Alive(out var t))
        {
            t.CallMethod(nameof(StartTask));
        }
    }

    public override float GetProgress()
    {
        if (m_bHasProgress && Alive(out var t))
        {
            return Math.Clamp(t.InvokeMethod<float>(nameof(GetProgress)), 0f, 1f);
        }
        return IsDone() ? 1f : 0f;
    }

    public override bool IsDone() => Alive(out var t) && t.InvokeMethod<bool>(nameof(IsDone));

    public override void Update()
    {
        if (m_bHasUpdate && Alive(out var t))
        {
            t.CallMethod(nameof(Update));
        }
    }

    public override void Discard()
    {
        if (m_bHasDiscard && Alive(out var t))
        {
            t.CallMethod(nameof(Discard));
        }
    }

    public override int GetError() => m_bHasError && Alive(out var t) ? t.InvokeMethod<int>(nameof(GetError)) : 0;

    public override string GetDesc() => m_bHasDesc && Alive(out var t) ? t.InvokeMethod<string>(nameof(GetDesc)) ?? string.Empty : string.Empty;

    protected override void _DisposeImpl(bool a_bDisposeManagedResources)
    {
        // References are released on the main thread; a finaliser leaves it to the reference's own.
        if (a_bDisposeManagedResources)
        {
            m_table?.Dispose();
        }
        m_table = null;
    }

    private bool Has(string a_strName)
    {
        using LuaFunction? function = m_table!.Get<LuaFunction>(a_strName);
        return function != null;
    }

    private bool Alive(out LuaTable a_table)
    {
        a_table = m_table!;
        return m_table is { IsAlive: true };
    }
}
