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
    private const float DegToRad = 0.017453292f;

    protected QzSceneBace? m_scene;
    protected readonly List<RegionAttachment> m_attachments = new(4);
    protected bool m_bGraphInited;
    protected Node? m_objRoot;
    protected Node? m_objSceneUIRoot;
    protected AssetObj? m_assetEntity;
    protected AssetObj? m_assetShadow;
    protected Node? m_objEntity;
    protected Node? m_objShadow;
    private Vector3Int m_vec3Pos = Vector3Int.zero;
    private Vector3Int m_vec3Scale = Vector3Int.one;
    private Vector3Int m_vec3Rot = Vector3Int.zero;
    private bool m_bTransformDirty = true;
    private Vector3Int m_vec3EntityPos = Vector3Int.zero;
    private Vector3Int m_vec3EntityScale = Vector3Int.one;
    private Vector3Int m_vec3EntityRot = Vector3Int.zero;
    private bool m_bEntityTransformDirty = true;
    private Vector3Int m_vec3UIScale = Vector3Int.one;
    private Vector3Int m_vec3ShadowPos = Vector3Int.zero;
    private Vector3Int m_vec3ShadowScale = Vector3Int.one;
    private bool m_bShadowTransformDirty = true;
    private Vector3Int m_vec3TargetEntityRot = Vector3Int.zero;
    private Vector3 m_vec3RotVelocity;
    private bool m_bTargetRotDirty;
    private bool m_bColorFillEnable;
    private float m_fCurrColorFillTime;
    private static float ms_fMaxColorFillTime;
    private static AssetObj? ms_colorFillCurveObj;
    private static CustomCurve? ms_colorFillCurve;
    private List<QzEntityAttachment>? m_arrAttachment;
    protected SkeletonAnimation? m_skeletonAnimation;
    protected SkeletonAnimation[] m_allAnims = [];
    private float m_fAnimTimeScale = 1f;
    private bool m_bAnimPaused;
    private int m_nSortingOrder;
    private SkeletonRenderer[] m_meshRenderers = [];
    private Skin? m_currentSkin;
    private Skin? m_dynamicSkin;
    private Skin? m_collectedSkin;
    private Material? m_sourceMaterial;
    private EffectHolderCommon? m_effectHolder;
    private LuaFunction? m_onSpineEvent;
    private Action<TrackEntry, AnimationEvent>? m_spineEventHandler;

    static QzEntity() => QzWorldComponents.Register();

    [LuaMember]
    public QzEntity(QzSceneBace? a_scene, uint a_nGUID)
    {
        m_scene = a_scene;
        guid = a_nGUID;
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
    [LuaMember] public Material? runtimeMaterial { get; set; }
    [LuaMember] public Texture? runtimeAtlas { get; set; }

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

    [LuaMember] public Vector3Int position { get => m_vec3Pos; set => Set(ref m_vec3Pos, value, ref m_bTransformDirty); }
    [LuaMember] public Vector3Int scale { get => m_vec3Scale; set => Set(ref m_vec3Scale, value, ref m_bTransformDirty); }
    [LuaMember] public Vector3Int rot { get => m_vec3Rot; set => Set(ref m_vec3Rot, value, ref m_bTransformDirty); }
    [LuaMember] public Vector3Int uiScale { get => m_vec3UIScale; set => Set(ref m_vec3UIScale, value, ref m_bTransformDirty); }
    [LuaMember] public Vector3Int entityPos { get => m_vec3EntityPos; set => Set(ref m_vec3EntityPos, value, ref m_bEntityTransformDirty); }
    [LuaMember] public Vector3Int entityScale { get => m_vec3EntityScale; set => Set(ref m_vec3EntityScale, value, ref m_bEntityTransformDirty); }
    [LuaMember] public Vector3Int entityRot { get => m_vec3EntityRot; set => Set(ref m_vec3EntityRot, value, ref m_bEntityTransformDirty); }
    [LuaMember] public Vector3Int targetEntityRot { get => m_vec3TargetEntityRot; set => Set(ref m_vec3TargetEntityRot, value, ref m_bTargetRotDirty); }
    [LuaMember] public Vector3Int shadowPos { get => m_vec3ShadowPos; set => Set(ref m_vec3ShadowPos, value, ref m_bShadowTransformDirty); }
    [LuaMember] public Vector3Int shadowScale { get => m_vec3ShadowScale; set => Set(ref m_vec3ShadowScale, value, ref m_bShadowTransformDirty); }

    private static void Set(ref Vector3Int field, Vector3Int value, ref bool dirty)
    {
        if (field != value)
        {
            field = value;
            dirty = true;
        }
    }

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
        m_bTransformDirty = m_bEntityTransformDirty = m_bShadowTransformDirty = true;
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
        InitSkin();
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
        UpdateColorFill(a_nElapsed);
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
        m_dynamicSkin?.Clear();
        m_dynamicSkin = null;
        m_currentSkin = null;
        m_bGraphInited = false;
        m_bAnimPaused = false;
        m_fAnimTimeScale = 1f;
        m_bColorFillEnable = false;
        m_skeletonAnimation = null;
        m_allAnims = [];
        m_meshRenderers = [];
        m_effectHolder = null;
        DestroyRuntime();
    }

    private void DestroyRuntime()
    {
        runtimeAtlas?.Dispose();
        runtimeAtlas = null;
        runtimeMaterial = null;
    }

    [LuaMember]
    public void Show() => m_objRoot?.SetActive(true);

    [LuaMember]
    public void Hide() => m_objRoot?.SetActive(false);

    public virtual void _UpdateTransform()
    {
        if (m_bTargetRotDirty)
        {
            Vector3 current = m_vec3EntityRot.ToVector3();
            Vector3 target = m_vec3TargetEntityRot.ToVector3();
            Vector3 next = SmoothDamp(current, target, ref m_vec3RotVelocity, smoothRotTime / 1000f, Time.DeltaTime);
            Vector3Int result = Vector3Int.FromVector3(next);
            if (Vector3.DistanceSquared(next, target) <= 4f)
            {
                result = m_vec3TargetEntityRot;
                m_bTargetRotDirty = false;
                m_vec3RotVelocity = Vector3.Zero;
            }
            entityRot = result;
        }
        if (m_objRoot == null)
        {
            return;
        }
        if (m_bTransformDirty)
        {
            m_objRoot.LocalRotation = Euler(m_vec3Rot.ToVector3());
            m_objRoot.LocalScale = m_vec3Scale.ToVector3();
            m_objRoot.LocalPosition = m_vec3Pos.ToVector3();
            if (m_objSceneUIRoot != null)
            {
                m_objSceneUIRoot.LocalScale = m_vec3UIScale.ToVector3() * 0.01f;
            }
            m_bTransformDirty = false;
        }
        if (m_bEntityTransformDirty)
        {
            if (m_objEntity != null)
            {
                m_objEntity.LocalRotation = Euler(m_vec3EntityRot.ToVector3());
                m_objEntity.LocalScale = m_vec3EntityScale.ToVector3();
                m_objEntity.LocalPosition = m_vec3EntityPos.ToVector3();
            }
            if (m_objSceneUIRoot != null)
            {
                m_objSceneUIRoot.LocalPosition = m_vec3EntityPos.ToVector3() + new Vector3(0, 0, -3);
            }
            m_bEntityTransformDirty = false;
        }
        if (m_bShadowTransformDirty)
        {
            if (m_objShadow != null)
            {
                m_objShadow.LocalPosition = m_vec3ShadowPos.ToVector3();
                m_objShadow.LocalScale = m_vec3ShadowScale.ToVector3();
            }
            m_bShadowTransformDirty = false;
        }
    }

    /// <summary>Euler angles in degrees, applied z, then x, then y.</summary>
    private static Quaternion Euler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    private static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        if (dt <= 0f)
        {
            return current;
        }
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 change = current - target;
        Vector3 temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        Vector3 result = target + (change + temp) * exp;
        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vector3.Zero;
        }
        return result;
    }

    // ------------------------------------------------------------------ animation

    [LuaMember]
    public void PlayAnim(string a_strAnimName, bool a_bLoop, float a_fTimeScale, OnEffectFinished? a_call)
    {
        if (!m_bGraphInited)
        {
            return;
        }
        Action<TrackEntry>? onComplete = null;
        if (!a_bLoop)
        {
            // One handler for all skeletons of this call, so the callback runs once in all.
            bool called = false;
            var registered = new List<AnimationState>(m_allAnims.Length);
            onComplete = _ =>
            {
                if (called)
                {
                    return;
                }
                called = true;
                foreach (AnimationState s in registered)
                {
                    s.Complete -= onComplete;
                }
                a_call?.Invoke();
            };
            foreach (SkeletonAnimation anim in m_allAnims)
            {
                if (anim.State != null && HasClip(anim, a_strAnimName))
                {
                    registered.Add(anim.State);
                }
            }
        }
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
            ForgetPendingCompletion(anim.State);
            anim.AnimationName = a_strAnimName;
            if (onComplete != null)
            {
                anim.State.Complete += onComplete;
                m_pendingComplete[anim.State] = onComplete;
            }
        }
    }

    private readonly Dictionary<AnimationState, Action<TrackEntry>> m_pendingComplete = new();

    private void ForgetPendingCompletion(AnimationState state)
    {
        if (m_pendingComplete.Remove(state, out Action<TrackEntry>? handler))
        {
            state.Complete -= handler;
        }
    }

    private static bool HasClip(SkeletonAnimation anim, string? name) =>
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
    public bool colorFillEnable
    {
        get => m_bColorFillEnable;
        set
        {
            if (value)
            {
                if (!m_bColorFillEnable && !LoadColorFillCurve())
                {
                    return;
                }
                m_bColorFillEnable = true;
                m_fCurrColorFillTime = 0f;
                Material? material = FlashMaterial();
                if (material != null)
                {
                    material.Shader = ShaderVariant.Fill;
                    material.SetColor("_FillColor", new Color(1, 0, 0, 1));
                    material.SetFloat("_FillPhase", ms_colorFillCurve!.Evaluate(0f));
                }
                return;
            }
            if (m_bColorFillEnable)
            {
                m_bColorFillEnable = false;
                Material? material = FlashMaterial();
                if (material != null)
                {
                    material.Shader = ShaderVariant.Normal;
                }
            }
        }
    }

    /// <summary>The main skeleton renderer's own material: a flash never tints figures that share the atlas.</summary>
    private Material? FlashMaterial()
    {
        SkeletonRenderer? renderer = m_skeletonAnimation is { IsAlive: true } a ? a.Renderer : null;
        return renderer?.Material;
    }

    /// <summary>False while no flash curve can be loaded; the flash then stays off.</summary>
    private static bool LoadColorFillCurve()
    {
        if (ms_colorFillCurve != null && ms_colorFillCurve.IsAlive)
        {
            return true;
        }
        AssetObj asset = AssetManager.Get().CreateObject(ColorFillCurvePath, typeof(Node), false, false);
        CustomCurve? curve = asset.sceneObject?.GetComponent<CustomCurve>();
        if (curve == null)
        {
            AssetManager.Get().DestroyObject(asset);
            return false;
        }
        asset.sceneObject!.SetActive(false);
        ms_colorFillCurveObj = asset;
        ms_colorFillCurve = curve;
        ms_fMaxColorFillTime = curve.LastKeyTime;
        return true;
    }

    private void UpdateColorFill(int a_nElapsed)
    {
        if (!m_bColorFillEnable || ms_colorFillCurve == null || !ms_colorFillCurve.IsAlive)
        {
            return;
        }
        if (m_fCurrColorFillTime > ms_fMaxColorFillTime)
        {
            colorFillEnable = false;
            return;
        }
        m_fCurrColorFillTime += a_nElapsed / 1000f;
        float phase = ms_colorFillCurve.Evaluate(MathF.Min(m_fCurrColorFillTime, ms_fMaxColorFillTime));
        FlashMaterial()?.SetFloat("_FillPhase", phase);
    }

    [LuaMember]
    public static void ClearStatic()
    {
        if (ms_colorFillCurveObj != null)
        {
            AssetManager.Get().DestroyObject(ms_colorFillCurveObj);
        }
        ms_colorFillCurveObj = null;
        ms_colorFillCurve = null;
        ms_fMaxColorFillTime = 0f;
    }

    // ------------------------------------------------------------------ skins

    private void InitSkin()
    {
        Skeleton? skeleton = m_skeletonAnimation?.Skeleton;
        if (skeleton == null)
        {
            return;
        }
        Skin? baseSkin = skeleton.Data.FindSkin("base");
        if (baseSkin != null)
        {
            m_currentSkin = baseSkin;
            skeleton.SetSkin(baseSkin);
            RefreshAttachments();
        }
        m_sourceMaterial ??= skeleton.Data.Atlas?.Pages.Count > 0 ? skeleton.Data.Atlas.Pages[0].Material : null;
    }

    private void RefreshAttachments()
    {
        if (m_skeletonAnimation?.Skeleton is not { } skeleton)
        {
            return;
        }
        skeleton.SetSlotsToSetupPose();
        m_skeletonAnimation.State?.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        m_skeletonAnimation.Renderer?.Refresh();
    }

    [LuaMember]
    public void SetCurrentSkin(string a_strSkinName)
    {
        Skin? skin = m_skeletonAnimation?.Skeleton?.Data.FindSkin(a_strSkinName);
        if (skin == null)
        {
            return;
        }
        m_currentSkin = skin;
        Repack();
    }

    private void Repack()
    {
        Skeleton? skeleton = m_skeletonAnimation?.Skeleton;
        if (skeleton == null || m_sourceMaterial == null)
        {
            return;
        }
        m_collectedSkin ??= new Skin("Collected skin");
        m_collectedSkin.Clear();
        if (skeleton.Data.DefaultSkin != null)
        {
            m_collectedSkin.AddSkin(skeleton.Data.DefaultSkin);
        }
        if (m_currentSkin != null)
        {
            m_collectedSkin.AddSkin(m_currentSkin);
        }
        if (m_dynamicSkin != null)
        {
            m_collectedSkin.AddSkin(m_dynamicSkin);
        }
        DestroyRuntime();
        Skin? repacked = SkinTools.Repack(m_collectedSkin, "Repacked skin", m_sourceMaterial, 1024, 2, FilterMode.Point, out Texture? texture, out Material? material);
        m_collectedSkin.Clear();
        if (repacked == null)
        {
            return;
        }
        runtimeAtlas = texture;
        runtimeMaterial = material;
        skeleton.SetSkin(repacked);
        RefreshAttachments();
    }

    [LuaMember]
    public void ChangeAttachment(string a_strSkinName, string a_strSlotName, string a_strAttachmentName, string a_strSpritePath)
    {
        Skeleton? skeleton = m_skeletonAnimation?.Skeleton;
        Skin? skin = skeleton?.Data.FindSkin(a_strSkinName);
        int slot = skeleton?.FindSlotIndex(a_strSlotName) ?? -1;
        RegionAttachment? source = slot >= 0 ? skin?.GetAttachment(slot, a_strAttachmentName) : null;
        if (source == null)
        {
            return;
        }
        AssetObj sprite = AssetManager.Get().CreateObject(a_strSpritePath, typeof(Sprite), false, false);
        if (sprite.Obj is Sprite s)
        {
            RegionAttachment clone = SkinTools.CloneWithSprite(source, s, m_sourceMaterial, a_strAttachmentName);
            m_attachments.Add(clone);
            m_dynamicSkin ??= new Skin("Dynamic");
            m_dynamicSkin.SetAttachment(slot, a_strAttachmentName, clone);
            Repack();
        }
        AssetManager.Get().DestroyObject(sprite);
    }

    [LuaMember]
    public void RemoveAttachment(string a_strSlotName, string a_strAttachmentName)
    {
        if (m_dynamicSkin == null || m_skeletonAnimation?.Skeleton is not { } skeleton)
        {
            return;
        }
        int slot = skeleton.FindSlotIndex(a_strSlotName);
        if (slot >= 0)
        {
            m_dynamicSkin.RemoveAttachment(slot, a_strAttachmentName);
        }
        Repack();
    }

    [LuaMember]
    public void ClearAttachmentsMatAndTex()
    {
        foreach (RegionAttachment attachment in m_attachments)
        {
            attachment.Region.Page.Texture.Dispose();
        }
        m_attachments.Clear();
    }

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
        m_effectHolder?.PlaySpine(a_strPath, a_strAnimName, a_pos, a_scale, a_bLoop, a_nLoopDuration) ?? 0;

    [LuaMember]
    public int PlayPar(string a_strPath, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration) =>
        m_effectHolder?.PlayPar(a_strPath, a_pos, a_scale, a_bLoop, a_nLoopDuration) ?? 0;

    [LuaMember]
    public int PlayScenePar(string a_strPath, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration) =>
        m_effectHolder?.PlayScenePar(a_strPath, a_pos, a_scale, a_bLoop, a_nLoopDuration) ?? 0;

    [LuaMember]
    public int PlaySceneSpine(string a_strPath, string a_strAnimName, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration) =>
        m_effectHolder?.PlaySceneSpine(a_strPath, a_strAnimName, a_pos, a_scale, a_bLoop, a_nLoopDuration) ?? 0;

    [LuaMember]
    public void StopEffect(int a_nGUID) => m_effectHolder?.StopEffect(a_nGUID);

    [LuaMember]
    public EffectBase? GetEffectByGUID(int a_nGUID) => m_effectHolder?.GetEffectByGUID(a_nGUID);

    [LuaMember]
    public bool IsEffectFinished(int a_nGUID) => m_effectHolder?.IsEffectFinished(a_nGUID) ?? true;

    public virtual void UpdateEffects(int a_timeElapsed) => m_effectHolder?.UpdateEffects(a_timeElapsed);

    public void ClearEffects() => m_effectHolder?.ClearEffects();
}
