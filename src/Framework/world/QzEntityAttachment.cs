using System.Numerics;
using Engine.Scene;
using Engine.Skeleton;
using LuaBridge;

namespace cs;

/// <summary>A child of an entity that copies one bone's local position, rotation and/or scale, with its own effects.</summary>
[LuaClass("Qz.QzEntityAttachment", Export = LuaExport.Marked)]
public sealed class QzEntityAttachment : IEffectHolder
{
    private Bone? m_bone;
    private EffectHolderCommon? m_effectHodler;

    [LuaMember]
    public QzEntity? owner { get; private set; }

    [LuaMember]
    public int attachTypeMask { get; private set; }

    [LuaMember]
    public string? boneName { get; private set; }

    [LuaMember]
    public Node? objRoot { get; private set; }

    [LuaMember]
    public bool ownerTransDirty { get; set; }

    [LuaMember]
    public bool Initialize(QzEntity a_owner, string a_strBoneName, int a_attachTypeMask)
    {
        Bone? bone = a_owner.GetBoneByName(a_strBoneName);
        if (bone == null || a_owner.objRoot == null)
        {
            return false;
        }
        m_bone = bone;
        boneName = a_strBoneName;
        owner = a_owner;
        attachTypeMask = a_attachTypeMask;
        objRoot = new Node("attachment_" + a_attachTypeMask.ToString(System.Globalization.CultureInfo.InvariantCulture), a_owner.objRoot);
        CopyBone();
        m_effectHodler = new EffectHolderCommon(a_owner.scene, objRoot);
        return true;
    }

    private void CopyBone()
    {
        if (m_bone == null || objRoot == null)
        {
            return;
        }
        var mask = (EAttachType)attachTypeMask;
        if ((mask & EAttachType.Scale) != 0)
        {
            objRoot.LocalScale = new Vector3(m_bone.ScaleX, m_bone.ScaleY, 1f);
        }
        if ((mask & EAttachType.Rot) != 0)
        {
            objRoot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, m_bone.Rotation * (MathF.PI / 180f));
        }
        if ((mask & EAttachType.Pos) != 0)
        {
            objRoot.LocalPosition = new Vector3(m_bone.X, m_bone.Y, 0f);
        }
    }

    [LuaMember]
    public void Update(int a_timeElapsed)
    {
        if (ownerTransDirty)
        {
            CopyBone();
            ownerTransDirty = false;
        }
        m_effectHodler?.UpdateEffects(a_timeElapsed);
    }

    [LuaMember]
    public void Clear()
    {
        EngineObject.Destroy(objRoot);
        objRoot = null;
        owner = null;
        attachTypeMask = 0;
        ownerTransDirty = false;
        m_bone = null;
        m_effectHodler?.ClearEffects();
        m_effectHodler = null;
    }

    [LuaMember]
    public int PlaySpine(string a_strPath, string a_strAnimName, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration) =>
        Effects.PlaySpine(a_strPath, a_strAnimName, a_pos, a_scale, a_bLoop, a_nLoopDuration);

    [LuaMember]
    public int PlayPar(string a_strPath, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration) =>
        Effects.PlayPar(a_strPath, a_pos, a_scale, a_bLoop, a_nLoopDuration);

    [LuaMember]
    public int PlayScenePar(string a_strPath, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration) =>
        Effects.PlayScenePar(a_strPath, a_pos, a_scale, a_bLoop, a_nLoopDuration);

    [LuaMember]
    public int PlaySceneSpine(string a_strPath, string a_strAnimName, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration) =>
        Effects.PlaySceneSpine(a_strPath, a_strAnimName, a_pos, a_scale, a_bLoop, a_nLoopDuration);

    [LuaMember]
    public void StopEffect(int a_nGUID) => Effects.StopEffect(a_nGUID);

    [LuaMember]
    public EffectBase? GetEffectByGUID(int a_nGUID) => Effects.GetEffectByGUID(a_nGUID);

    [LuaMember]
    public bool IsEffectFinished(int a_nGUID) => Effects.IsEffectFinished(a_nGUID);

    [LuaMember]
    public void UpdateEffects(int a_timeElapsed) => Effects.UpdateEffects(a_timeElapsed);

    [LuaMember]
    public void ClearEffects() => Effects.ClearEffects();

    private IEffectHolder Effects => m_effectHodler ?? (IEffectHolder)NoEffectHolder.Instance;
}
