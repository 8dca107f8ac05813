using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;
using Engine.Skeleton;
using LuaBridge;

namespace cs;

/// <summary>
/// One skeleton-animated figure in a scene: a root with the figure, an optional shadow, a "SceneUIRoot" for
/// scene-space UI, its own effects and bone attachments. Fixed-point transform values reach the engine objects only
/// when they changed; animations play on every skeleton of the figure with cross-fades and completion callbacks.
/// </summary>
[LuaClass("Qz.QzEntity", Export = LuaExport.Marked)]
public class QzEntity : IEffectHolder
{
    public const string ColorFillCurvePath = "Main/Battle/DamageNumber/ColorFillCurve.prefab";
    public const string ShaderSkeleton = "Spine/Skeleton";
    public const string ShaderSkeletonFill = "Spine/Skeleton Fill";
    private const float CrossFadeSeconds = 0.2f;

    protected QzSceneBace? m_scene;
    protected bool m_bGraphInited;
    protected Node? m_objRoot;
    protected Node? m_objSceneUIRoot;
    protected AssetObj? m_assetEntity;
    protected AssetObj? m_assetShadow;
    protected Node? m_objEntity;
    protected Node? m_objShadow;
    protected SkeletonAnimation? m_skeletonAnimation;
    protected SkeletonAnimation[] m_allAnims = [];
    private readonly EntityTransform m_transform = new();
    private readonly AnimationCompletions m_completions = new();
    private readonly DamageFlash m_flash;
    private readonly EntitySkins m_skins;
    private List<QzEntityAttachment>? m_arrAttachment;
    private float m_fAnimTimeScale = 1f;
    private bool m_bAnimPaused;
    private int m_nSortingOrder;
    private SkeletonRenderer[] m_meshRenderers = [];
    private EffectHolderCommon? m_effectHolder;
    private LuaFunction? m_onSpineEvent;
    private Action<TrackEntry, AnimationEvent>? m_spineEventHandler;

    static QzEntity() => QzWorldComponents.Register();

    [LuaMember]
    public QzEntity(QzSceneBace? a_scene, uint a_nGUID)
    {
        m_scene = a_scene;
        guid = a_nGUID;
        m_flash = new DamageFlash(this);
        m_skins = new EntitySkins(this);
    }

    [LuaMember] public uint guid { get; set; }
    [LuaMember] public QzSceneBace? scene => m_scene;
    [LuaMember] public string? templatePath { get; set; }
    [LuaMember] public string? skinName { get; set; }
    [LuaMember] public int speedUp { get; set; }
    [LuaMember] public bool isShowShadow { get; set; }
    [LuaMember] public string? shadowTemplatePath { get; set; }
    [LuaMember] public int smoothRotTime { get; set; }
    [LuaMember] public Node? objRoot => m_objRoot;
    [LuaMember] public Node? sceneUIRoot => m_objSceneUIRoot;
    [LuaMember] public Material? runtimeMaterial { get => m_skins.runtimeMaterial; set => m_skins.runtimeMaterial = value; }
    [LuaMember] public Texture? runtimeAtlas { get => m_skins.runtimeAtlas; set => m_skins.runtimeAtlas = value; }

    /// <summary>The figure's main skeleton component, for the owner's own use.</summary>
    public SkeletonAnimation? skeletonAnimation => m_skeletonAnimation;

    public EffectHolderCommon? effectHolder
    {
        get => m_effectHolder;
        set
        {
            if (m_effectHolder == null)
            {
                m_effectHolder = value;
            }
        }
    }

    [LuaMember] public Vector3Int position { get => m_transform.position; set => m_transform.position = value; }
    [LuaMember] public Vector3Int scale { get => m_transform.scale; set => m_transform.scale = value; }
    [LuaMember] public Vector3Int rot { get => m_transform.rot; set => m_transform.rot = value; }
    [LuaMember] public Vector3Int uiScale { get => m_transform.uiScale; set => m_transform.uiScale = value; }
    [LuaMember] public Vector3Int entityPos { get => m_transform.entityPos; set => m_transform.entityPos = value; }
    [LuaMember] public Vector3Int entityScale { get => m_transform.entityScale; set => m_transform.entityScale = value; }
    [LuaMember] public Vector3Int entityRot { get => m_transform.entityRot; set => m_transform.entityRot = value; }
    [LuaMember] public Vector3Int targetEntityRot { get => m_transform.targetEntityRot; set => m_transform.targetEntityRot = value; }
    [LuaMember] public Vector3Int shadowPos { get => m_transform.shadowPos; set => m_transform.shadowPos = value; }
    [LuaMember] public Vector3Int shadowScale { get => m_transform.shadowScale; set => m_transform.shadowScale = value; }

    [LuaMember]
    public int sortingOrder
    {
        get => m_nSortingOrder;
        set
        {
            m_nSortingOrder = value;
            foreach (SkeletonRenderer renderer in m_meshRenderers)
            {
                if (renderer.IsAlive)
                {
                    renderer.SortingOrder = value;
                }
            }
        }
    }

    // ------------------------------------------------------------------ graph

    [LuaMember]
    public bool IsGraphInited() => m_bGraphInited;

    [LuaMember]
    public virtual void InitGraph()
    {
        if (m_bGraphInited || string.IsNullOrEmpty(templatePath))
        {
            return;
        }
        AssetManager assets = AssetManager.Get();
        AssetObj asset = assets.CreateObject(templatePath, typeof(Node), false, false);
        Node? figure = asset.LoadState == EAssetLoadState.Done ? asset.sceneObject : null;
        SkeletonAnimation? main = figure?.GetComponentInChildren<SkeletonAnimation>(true);
        if (figure == null || main == null)
        {
            // Nothing half-built is left behind: a later build starts clean.
            assets.DestroyObject(asset);
            return;
        }
        m_assetEntity = asset;
        m_objEntity = figure;
        m_objRoot = new Node(figure.Name + "Root");
        if (m_scene?.entityRoot is { IsAlive: true } entityRoot)
        {
            m_objRoot.SetParent(entityRoot, false);
        }
        m_objSceneUIRoot = new Node("SceneUIRoot", m_objRoot);
        m_objSceneUIRoot.LocalScale = new Vector3(0.01f);
        m_objSceneUIRoot.LocalPosition = new Vector3(0, 0, -3);
        figure.SetParent(m_objRoot, false);
        if (isShowShadow && !string.IsNullOrEmpty(shadowTemplatePath))
        {
            m_assetShadow = assets.CreateObject(shadowTemplatePath, typeof(Node), false, false);
            m_objShadow = m_assetShadow.LoadState == EAssetLoadState.Done ? m_assetShadow.sceneObject : null;
            m_objShadow?.SetParent(m_objRoot, false);
        }

        m_skeletonAnimation = main;
        var anims = new List<SkeletonAnimation>();
        figure.GetComponentsInChildren(anims, true);
        m_allAnims = anims.ToArray();
        foreach (SkeletonAnimation anim in m_allAnims)
        {
            // The owner's update drives the figure at the battle's speed.
            anim.AutoUpdate = false;
        }
        m_transform.MarkAllDirty();
        _UpdateTransform();
        m_bGraphInited = true;
        m_effectHolder = new EffectHolderCommon(m_scene, m_objRoot);
        speedUp = 100;
        var renderers = new List<SkeletonRenderer>();
        figure.GetComponentsInChildren(renderers, true);
        m_meshRenderers = renderers.ToArray();
        if (m_meshRenderers.Length > 0)
        {
            sortingOrder = m_meshRenderers[0].SortingOrder;
        }
        m_skins.Init();
        if (m_onSpineEvent != null)
        {
            HookSpineEvent();
        }
    }

    [LuaMember]
    public virtual void UpdateGraph(int a_nElapsed)
    {
        if (!m_bGraphInited)
        {
            return;
        }
        _UpdateTransform();
        float seconds = a_nElapsed * speedUp / 100 / 1000f;
        foreach (SkeletonAnimation anim in m_allAnims)
        {
            if (anim.IsAlive)
            {
                anim.Update(seconds);
            }
        }
        if (m_arrAttachment != null)
        {
            foreach (QzEntityAttachment attachment in m_arrAttachment)
            {
                attachment.Update(a_nElapsed);
            }
        }
        UpdateEffects(a_nElapsed);
        m_flash.Update(a_nElapsed);
    }

    [LuaMember]
    public virtual void ClearGraph()
    {
        if (!m_bGraphInited)
        {
            return;
        }
        ClearAttachmentsMatAndTex();
        ClearEffects();
        if (m_arrAttachment != null)
        {
            foreach (QzEntityAttachment attachment in m_arrAttachment)
            {
                attachment.Clear();
            }
            m_arrAttachment = null;
        }
        UnhookSpineEvent();
        AssetManager assets = AssetManager.Get();
        assets.DestroyObject(m_assetEntity);
        assets.DestroyObject(m_assetShadow);
        m_assetEntity = null;
        m_assetShadow = null;
        EngineObject.Destroy(m_objSceneUIRoot);
        EngineObject.Destroy(m_objRoot);
        m_objRoot = null;
        m_objSceneUIRoot = null;
        m_objEntity = null;
        m_objShadow = null;
        m_skins.Clear();
        m_bGraphInited = false;
        m_bAnimPaused = false;
        m_fAnimTimeScale = 1f;
        m_flash.Forget();
        m_skeletonAnimation = null;
        m_allAnims = [];
        m_meshRenderers = [];
        m_effectHolder = null;
    }

    [LuaMember]
    public void Show() => m_objRoot?.SetActive(true);

    [LuaMember]
    public void Hide() => m_objRoot?.SetActive(false);

    public virtual void _UpdateTransform()
    {
        m_transform.TurnTowardsTarget(smoothRotTime / 1000f, Time.DeltaTime);
        if (m_objRoot != null)
        {
            m_transform.Apply(m_objRoot, m_objEntity, m_objSceneUIRoot, m_objShadow);
        }
    }

    // ------------------------------------------------------------------ animation

    [LuaMember]
    public void PlayAnim(string a_strAnimName, bool a_bLoop, float a_fTimeScale, OnEffectFinished? a_call)
    {
        if (!m_bGraphInited)
        {
            return;
        }
        // One handler for all skeletons of this call, so the callback runs once in all.
        Action<TrackEntry>? onComplete = a_bLoop ? null : AnimationCompletions.Once(m_allAnims, a_strAnimName, a_call);
        foreach (SkeletonAnimation anim in m_allAnims)
        {
            if (!anim.IsAlive || anim.Skeleton == null || anim.State == null)
            {
                continue;
            }
            anim.TimeScale = a_fTimeScale;
            anim.Loop = a_bLoop;
            if (!HasClip(anim, a_strAnimName))
            {
                anim.AnimationName = null;
                continue;
            }
            string? playing = anim.AnimationName;
            if (playing == a_strAnimName)
            {
                anim.AnimationName = null;
            }
            else if (playing != null)
            {
                anim.State.Data.SetMix(playing, a_strAnimName, CrossFadeSeconds);
            }
            // A replaced entry drops its pending completion: the handler lives on the new entry's state only.
            m_completions.Forget(anim.State);
            anim.AnimationName = a_strAnimName;
            if (onComplete != null)
            {
                m_completions.Add(anim.State, onComplete);
            }
        }
    }

    internal static bool HasClip(SkeletonAnimation anim, string? name) =>
        !string.IsNullOrEmpty(name) && anim.Skeleton?.Data.FindAnimation(name) != null;

    [LuaMember]
    public void PlayDefaultAnim() => PlayAnim("idle", true, 1f, null);

    /// <summary>Stops every skeleton; a second pause keeps the speed saved by the first, or resuming would freeze the figure.</summary>
    [LuaMember]
    public void PauseAnim()
    {
        if (!m_bGraphInited || m_skeletonAnimation == null || m_bAnimPaused)
        {
            return;
        }
        m_fAnimTimeScale = m_skeletonAnimation.TimeScale;
        m_bAnimPaused = true;
        foreach (SkeletonAnimation anim in m_allAnims)
        {
            anim.TimeScale = 0f;
        }
    }

    [LuaMember]
    public void ResumeAnim()
    {
        if (!m_bGraphInited || m_skeletonAnimation == null)
        {
            return;
        }
        if (m_bAnimPaused)
        {
            foreach (SkeletonAnimation anim in m_allAnims)
            {
                anim.TimeScale = m_fAnimTimeScale;
            }
        }
        m_bAnimPaused = false;
        m_fAnimTimeScale = 1f;
    }

    [LuaMember]
    public bool IsAnimClipValid(string a_strAnimName) => m_skeletonAnimation != null && HasClip(m_skeletonAnimation, a_strAnimName);

    [LuaMember]
    public void SetAnimMix(string a_from, string a_to, float a_ftime)
    {
        SkeletonData? data = m_skeletonAnimation?.Skeleton?.Data;
        if (data == null || string.IsNullOrEmpty(a_from) || string.IsNullOrEmpty(a_to))
        {
            return;
        }
        data.Mixes.SetMix(a_from, a_to, a_ftime);
    }

    /// <summary>
    /// The handler of the main skeleton's custom events, called with (name, int, float, string). Setting it replaces
    /// and disposes the one before, so handlers never pile up.
    /// </summary>
    [LuaMember]
    public LuaFunction? onSpineEvent
    {
        set
        {
            if (ReferenceEquals(m_onSpineEvent, value))
            {
                return;
            }
            LuaSlot.Replace(ref m_onSpineEvent, value);
            if (m_bGraphInited)
            {
                HookSpineEvent();
            }
        }
    }

    private void HookSpineEvent()
    {
        UnhookSpineEvent();
        AnimationState? state = m_skeletonAnimation?.State;
        if (state == null || m_onSpineEvent == null)
        {
            return;
        }
        m_spineEventHandler = (_, e) =>
        {
            if (m_onSpineEvent is { IsAlive: true } f)
            {
                f.Call(e.Name, e.Int, e.Float, e.String);
            }
        };
        state.Event += m_spineEventHandler;
    }

    private void UnhookSpineEvent()
    {
        if (m_spineEventHandler != null && m_skeletonAnimation?.State is { } state)
        {
            state.Event -= m_spineEventHandler;
        }
        m_spineEventHandler = null;
    }

    // ------------------------------------------------------------------ fill flash

    [LuaMember]
    public bool colorFillEnable { get => m_flash.enabled; set => m_flash.enabled = value; }

    [LuaMember]
    public static void ClearStatic() => DamageFlash.ClearStatic();

    // ------------------------------------------------------------------ skins

    [LuaMember]
    public void SetCurrentSkin(string a_strSkinName) => m_skins.SetCurrentSkin(a_strSkinName);

    [LuaMember]
    public void ChangeAttachment(string a_strSkinName, string a_strSlotName, string a_strAttachmentName, string a_strSpritePath) =>
        m_skins.ChangeAttachment(a_strSkinName, a_strSlotName, a_strAttachmentName, a_strSpritePath);

    [LuaMember]
    public void RemoveAttachment(string a_strSlotName, string a_strAttachmentName) => m_skins.RemoveAttachment(a_strSlotName, a_strAttachmentName);

    [LuaMember]
    public void ClearAttachmentsMatAndTex() => m_skins.ClearAttachmentsMatAndTex();

    // ------------------------------------------------------------------ queries

    [LuaMember]
    public Bone? GetBoneByName(string a_strName) => m_skeletonAnimation?.Skeleton?.FindBone(a_strName);

    [LuaMember]
    public Vector3Int GetBonePos(string str_nameBone)
    {
        GetBonePosWithNoGC(str_nameBone, out float x, out float y, out _);
        return new Vector3Int((int)x, (int)y, 0);
    }

    /// <summary>The bone's skeleton-space position × 100, as GetBonePos, without creating objects.</summary>
    [LuaMember]
    public void GetBonePosWithNoGC(string str_nameBone, out float x, out float y, out float z)
    {
        Bone? bone = GetBoneByName(str_nameBone);
        z = 0f;
        if (bone == null)
        {
            Logger.Error("动画不存在{0}的槽位", str_nameBone);
            x = 0f;
            y = 0f;
            return;
        }
        x = (int)(bone.WorldX * 100f * 1000f);
        y = (int)(bone.WorldY * 100f * 1000f);
    }

    [LuaMember]
    public Vector3Int GetBounds()
    {
        SkeletonAnimation? anim = m_skeletonAnimation;
        if (anim?.Skeleton == null)
        {
            return Vector3Int.zero;
        }
        anim.Update(0f);
        anim.Skeleton.GetBounds(out _, out _, out float width, out float height);
        return new Vector3Int((int)(width * 10000f), (int)(height * 10000f), 0);
    }

    [LuaMember]
    public QzEntityAttachment? GetAttachment(string a_strBoneName, int a_nAttachTypeMask)
    {
        if (m_arrAttachment != null)
        {
            foreach (QzEntityAttachment existing in m_arrAttachment)
            {
                if (existing.boneName == a_strBoneName && existing.attachTypeMask == a_nAttachTypeMask)
                {
                    return existing;
                }
            }
        }
        var attachment = new QzEntityAttachment();
        if (!attachment.Initialize(this, a_strBoneName, a_nAttachTypeMask))
        {
            return null;
        }
        (m_arrAttachment ??= new List<QzEntityAttachment>()).Add(attachment);
        return attachment;
    }

    // ------------------------------------------------------------------ effects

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

    public virtual void UpdateEffects(int a_timeElapsed) => Effects.UpdateEffects(a_timeElapsed);

    public void ClearEffects() => Effects.ClearEffects();

    private IEffectHolder Effects => m_effectHolder ?? (IEffectHolder)NoEffectHolder.Instance;
}
