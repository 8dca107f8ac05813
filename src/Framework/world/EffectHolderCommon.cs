using System.Numerics;
using Engine.Particles;
using Engine.Render;
using Engine.Scene;
using Engine.Skeleton;

namespace cs;

/// <summary>
/// Plays skeleton and particle effects under its owner's node and advances them by the time its owner passes on,
/// so effects follow the battle's clock. Records come from static pools, instances from the asset pool.
/// </summary>
public sealed class EffectHolderCommon : IEffectHolder
{
    public const string LogModule = "battleGraph";

    public QzSceneBace? m_scene;
    public Node? m_ownerTrans;
    public readonly Dictionary<int, EffectPar> m_dictEffectPars = new();
    public readonly Dictionary<int, EffectSpine> m_dictEffectSpines = new();

    static EffectHolderCommon()
    {
        QzWorldComponents.Register();
        StaticObjPool<EffectPar>.Init(null, static e =>
        {
            e.assetObj = null;
            e.parCtrl = null;
        }, null);
        StaticObjPool<EffectSpine>.Init(null, static e =>
        {
            e.assetObj = null;
            e.anim = null;
            e.animName = null;
        }, null);
        if (!Logger.IsModuleRegistered(LogModule))
        {
            Logger.RegisterModule(LogModule, false, ELogColor.White);
        }
    }

    public EffectHolderCommon()
    {
    }

    public EffectHolderCommon(QzSceneBace? a_scene, Node? a_owner) => Initialize(a_scene, a_owner);

    public void Initialize(QzSceneBace? a_scene, Node? a_owner)
    {
        m_scene = a_scene;
        m_ownerTrans = a_owner;
    }

    private bool HasOwner => m_ownerTrans != null && m_ownerTrans.IsAlive;

    private Camera? SceneCamera
    {
        get
        {
            Camera? camera = m_scene?.sceneCamera;
            return camera != null && camera.IsAlive ? camera : null;
        }
    }

    public int PlaySpine(string a_strPath, string a_strAnimName, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration)
    {
        if (!HasOwner)
        {
            return 0;
        }
        Logger.LogEx(LogModule, "{0} 播放Spine特效:{1} {2}", m_ownerTrans!.Name, a_strPath, a_strAnimName);
        return StartSpine(a_strPath, a_strAnimName, a_pos.ToVector3(), a_scale, a_bLoop, a_nLoopDuration);
    }

    public int PlaySceneSpine(string a_strPath, string a_strAnimName, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration)
    {
        if (!HasOwner)
        {
            return 0;
        }
        Camera? camera = SceneCamera;
        if (camera == null)
        {
            Logger.Error("spine动画播放失败, 相机不存在");
            return 0;
        }
        Logger.LogEx(LogModule, "{0} 播放场景Spine特效:{1} {2}", m_ownerTrans!.Name, a_strPath, a_strAnimName);
        Vector3 local = ViewportToOwner(camera, a_pos);
        return StartSpine(a_strPath, a_strAnimName, new Vector3(local.X, local.Y, a_pos.z / 1000f), a_scale, a_bLoop, a_nLoopDuration);
    }

    public int PlayPar(string a_strPath, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration)
    {
        // The owner may be gone (a destroyed entity root): nothing to place the effect under.
        if (!HasOwner)
        {
            return 0;
        }
        Logger.LogEx(LogModule, "{0} 播放粒子特效:{1}", m_ownerTrans!.Name, a_strPath);
        return StartPar(a_strPath, a_pos.ToVector3(), a_scale, a_bLoop, a_nLoopDuration);
    }

    public int PlayScenePar(string a_strPath, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration)
    {
        Camera? camera = SceneCamera;
        if (!HasOwner || camera == null)
        {
            return 0;
        }
        Logger.LogEx(LogModule, "{0} 播放场景粒子特效:{1}", m_ownerTrans!.Name, a_strPath);
        Vector3 local = ViewportToOwner(camera, a_pos);
        return StartPar(a_strPath, new Vector3(local.X, 2.6f, a_pos.z / 1000f), a_scale, a_bLoop, a_nLoopDuration);
    }

    /// <summary>A viewport point (thousandths, 0..1000 across the view) at the near plane, in the owner's space.</summary>
    private Vector3 ViewportToOwner(Camera camera, Vector3Int a_pos)
    {
        RectInt rect = camera.PixelRect;
        var screen = new Vector3(rect.X + a_pos.x / 1000f * rect.Width, rect.Y + a_pos.y / 1000f * rect.Height, camera.NearClipPlane);
        Vector3 world = camera.ScreenToWorldPoint(screen);
        return m_ownerTrans!.InverseTransformPoint(world);
    }

    private AssetObj? Instantiate(string a_strPath, Vector3 a_localPos, Vector3Int a_scale, out Node? a_node)
    {
        AssetObj asset = AssetManager.Get().CreateObject(a_strPath, typeof(Node), true, false);
        a_node = asset.sceneObject;
        if (a_node == null || !a_node.IsAlive)
        {
            AssetManager.Get().DestroyObject(asset);
            a_node = null;
            return null;
        }
        a_node.SetActive(true);
        a_node.SetParent(m_ownerTrans, false);
        a_node.LocalPosition = a_localPos;
        a_node.LocalScale = a_scale.ToVector3();
        return asset;
    }

    private int StartSpine(string a_strPath, string a_strAnimName, Vector3 a_localPos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration)
    {
        AssetObj? asset = Instantiate(a_strPath, a_localPos, a_scale, out Node? node);
        if (asset == null)
        {
            Logger.Error("spine加载失败 {0}", a_strPath);
            return 0;
        }
        SkeletonAnimation? anim = node!.GetComponent<SkeletonAnimation>();
        if (anim == null || anim.Skeleton == null)
        {
            Logger.Error("spine加载失败, anim或者anim.skeleton为空 {0}", a_strPath);
            AssetManager.Get().DestroyObject(asset);
            return 0;
        }
        Animation? clip = anim.Skeleton.Data.FindAnimation(a_strAnimName);
        if (clip == null)
        {
            Logger.Error("spine动画播放失败, {0}动画{1}不存在", a_strPath, a_strAnimName);
            AssetManager.Get().DestroyObject(asset);
            return 0;
        }
        // The holder's owner runs it on the battle clock.
        anim.AutoUpdate = false;
        EffectSpine effect = StaticObjPool<EffectSpine>.Get();
        effect.guid = QzScene.GenGUID();
        effect.assetObj = asset;
        effect.anim = anim;
        effect.animName = a_strAnimName;
        effect.life = !a_bLoop && a_nLoopDuration <= 0 ? (int)(clip.Duration * 1000f) : a_nLoopDuration;
        effect.currentLife = 0;
        anim.Loop = a_bLoop;
        anim.TimeScale = 1f;
        anim.AnimationName = a_strAnimName;
        anim.Update(0f);
        m_dictEffectSpines[effect.guid] = effect;
        return effect.guid;
    }

    private int StartPar(string a_strPath, Vector3 a_localPos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration)
    {
        AssetObj? asset = Instantiate(a_strPath, a_localPos, a_scale, out Node? node);
        if (asset == null)
        {
            Logger.Error("particleSystem加载失败 {0}", a_strPath);
            return 0;
        }
        ParticleSystem? system = node!.GetComponent<ParticleSystem>();
        ParticleSystemController? controller = node.GetComponent<ParticleSystemController>();
        if (system == null || controller == null)
        {
            Logger.Error("particleSystem加载失败, par为空 或者 parCtrl为空 {0}", a_strPath);
            AssetManager.Get().DestroyObject(asset);
            return 0;
        }
        EffectPar effect = StaticObjPool<EffectPar>.Get();
        effect.guid = QzScene.GenGUID();
        effect.assetObj = asset;
        effect.parCtrl = controller;
        effect.isLoop = a_bLoop;
        effect.life = a_nLoopDuration;
        effect.currentLife = 0;
        system.Play(true);
        m_dictEffectPars[effect.guid] = effect;
        return effect.guid;
    }

    public void StopEffect(int a_nGUID)
    {
        if (m_dictEffectSpines.Remove(a_nGUID, out EffectSpine? spine))
        {
            EndSpine(spine);
            return;
        }
        if (m_dictEffectPars.TryGetValue(a_nGUID, out EffectPar? par))
        {
            par.currentLife = par.life;
            par.parCtrl?.Stop();
        }
    }

    public EffectBase? GetEffectByGUID(int a_nGUID) =>
        m_dictEffectSpines.TryGetValue(a_nGUID, out EffectSpine? spine) ? spine
        : m_dictEffectPars.TryGetValue(a_nGUID, out EffectPar? par) ? par : null;

    public bool IsEffectFinished(int a_nGUID) => !m_dictEffectSpines.ContainsKey(a_nGUID) && !m_dictEffectPars.ContainsKey(a_nGUID);

    public void UpdateEffects(int a_timeElapsed)
    {
        float seconds = a_timeElapsed / 1000f;
        List<int> ended = ListPool<int>.Get();
        foreach (EffectPar par in m_dictEffectPars.Values)
        {
            if (!UpdatePar(par, a_timeElapsed, seconds))
            {
                ended.Add(par.guid);
            }
        }
        foreach (int guid in ended)
        {
            if (m_dictEffectPars.Remove(guid, out EffectPar? par))
            {
                EndPar(par);
            }
        }
        ended.Clear();
        foreach (EffectSpine spine in m_dictEffectSpines.Values)
        {
            if (spine.life <= 0 || spine.currentLife < spine.life)
            {
                spine.currentLife += a_timeElapsed;
                spine.anim?.Update(seconds);
            }
            else
            {
                ended.Add(spine.guid);
            }
        }
        foreach (int guid in ended)
        {
            if (m_dictEffectSpines.Remove(guid, out EffectSpine? spine))
            {
                EndSpine(spine);
            }
        }
        ListPool<int>.Release(ended);
    }

    /// <summary>False when the effect has ended.</summary>
    private static bool UpdatePar(EffectPar par, int a_timeElapsed, float seconds)
    {
        ParticleSystemController? ctrl = par.parCtrl;
        if (ctrl == null || !ctrl.IsAlive)
        {
            return false;
        }
        if (par.isLoop && par.life <= 0)
        {
            par.currentLife += a_timeElapsed;
            if (!ctrl.isAlive)
            {
                return false;
            }
            ctrl.Simulate(seconds);
            return true;
        }
        if (par.isLoop)
        {
            if (par.currentLife >= par.life)
            {
                return false;
            }
            par.currentLife += a_timeElapsed;
            ctrl.Simulate(seconds);
            if (par.currentLife >= par.life)
            {
                ctrl.Play();
                ctrl.Stop();
            }
            return true;
        }
        if (!ctrl.isAlive)
        {
            return false;
        }
        ctrl.Simulate(seconds);
        return true;
    }

    private static void EndPar(EffectPar par)
    {
        AssetManager.Get().DestroyObject(par.assetObj);
        StaticObjPool<EffectPar>.Release(par);
    }

    private static void EndSpine(EffectSpine spine)
    {
        spine.ResetAnim();
        AssetManager.Get().DestroyObject(spine.assetObj);
        StaticObjPool<EffectSpine>.Release(spine);
    }

    public void ClearEffects()
    {
        foreach (EffectPar par in m_dictEffectPars.Values)
        {
            if (par.parCtrl != null && par.parCtrl.IsAlive)
            {
                par.parCtrl.Clear();
            }
            EndPar(par);
        }
        m_dictEffectPars.Clear();
        foreach (EffectSpine spine in m_dictEffectSpines.Values)
        {
            EndSpine(spine);
        }
        m_dictEffectSpines.Clear();
    }
}
