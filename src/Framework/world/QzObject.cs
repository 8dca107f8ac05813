using LuaBridge;

namespace cs;

/// <summary>
/// Base of the objects scripts address by handle. A script holding the handle of a destroyed object gets null back.
/// The slot is given up in <see cref="Destroy"/>: the table holds its objects strongly, so waiting for them to be
/// reclaimed would keep every object alive and fill the table.
/// </summary>
[LuaClass("cs.QzObject")]
public class QzObject
{
    private static HandleManager<QzObjectStub>? ms_handleManager;

    protected Handle m_handle;
    protected bool m_bDestroied;

    public QzObject()
    {
        ms_handleManager ??= new HandleManager<QzObjectStub>();
        m_handle = new Handle();
        QzObjectStub stub = ms_handleManager.Acquire(m_handle);
        stub.obj = this;
    }

    public Handle handle => m_handle;

    public bool isDestroied => m_bDestroied;

    /// <summary>The live object of a handle; null for a null, stale or destroyed one.</summary>
    public static QzObject? GetObjectRef(Handle? handle)
    {
        QzObject? obj = ms_handleManager?.GetReference(handle)?.obj;
        return obj == null || obj.m_bDestroied ? null : obj;
    }

    public virtual void Destroy()
    {
        if (m_bDestroied)
        {
            return;
        }
        m_bDestroied = true;
        Logger.Log("destroy QzObject");
        ms_handleManager!.Release(m_handle).obj = null;
    }

    public virtual void Print() => Logger.Log("QzObject");

    /// <summary>Slots in use, for tests of the table's reuse.</summary>
    internal static int UsedHandleCount => ms_handleManager?.GetUsedHandleCount() ?? 0;
}
