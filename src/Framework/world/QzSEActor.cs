using System.Numerics;
using Engine.Scene;
using Engine.Skeleton;
using LuaBridge;

namespace cs;

/// <summary>
/// The skill editor's actor: effects can be started under a name and then moved, scaled and turned by that name
/// while they play; the weapon can be taken off and put back. Every editor actor alive is reachable at once
/// (<see cref="SetAllEffectTrans"/>, <see cref="ChangeAll"/>).
/// </summary>
[LuaClass("Qz.QzSEActor", Export = LuaExport.Marked)]
public sealed class QzSEActor : QzActor
{
    public const string WeaponSlot = "weapon";
    public const string WeaponAttachment = "wuqi";
    public const string WeaponSprite = "Main/Actor/weapon/wq_jian_50.png";
    private const float DegToRad = MathF.PI / 180f;

    // Held weakly: the list must not keep an actor alive that nothing else uses, so it can still be reclaimed.
    private static readonly List<WeakReference<QzSEActor>> ms_actors = new();

    /// <summary>Effects started with a name, by that name, with the identifier they were started under.</summary>
    private Dictionary<string, (int guid, EffectBase effect)>? m_dictEffectObjs;

    [LuaMember]
    public QzSEActor(QzScene? a_scene, uint a_guid) : base(a_scene, a_guid)
    {
        ms_actors.RemoveAll(static r => !r.TryGetTarget(out _));
        ms_actors.Add(new WeakReference<QzSEActor>(this));
    }

    /// <summary>The editor actors alive now, in creation order.</summary>
    public static List<QzSEActor> Actors
    {
        get
        {
            var alive = new List<QzSEActor>(ms_actors.Count);
            foreach (WeakReference<QzSEActor> reference in ms_actors)
            {
                if (reference.TryGetTarget(out QzSEActor? actor))
                {
                    alive.Add(actor);
                }
            }
            return alive;
        }
    }

    /// <summary>
    /// Plays a skeleton effect as any entity does; a non-empty name not yet in use remembers it, a name in use keeps
    /// the effect it already names.
    /// </summary>
    [LuaMember]
    public int PlaySpine(string a_strPath, string a_strAnimName, Vector3Int a_pos, Vector3Int a_scale, bool a_bLoop, int a_nLoopDuration, string? a_strUserData)
    {
        int guid = PlaySpine(a_strPath, a_strAnimName, a_pos, a_scale, a_bLoop, a_nLoopDuration);
        if (!string.IsNullOrEmpty(a_strUserData) && GetEffectByGUID(guid) is { } effect)
        {
            m_dictEffectObjs ??= new Dictionary<string, (int, EffectBase)>(StringComparer.Ordinal);
            m_dictEffectObjs.TryAdd(a_strUserData, (guid, effect));
        }
        return guid;
    }

    /// <summary>The effect playing under a name, or null.</summary>
    public EffectBase? GetNamedEffect(string a_key) =>
        m_dictEffectObjs != null && m_dictEffectObjs.TryGetValue(a_key, out var named) ? named.effect : null;

    /// <summary>After the effects advanced, a name whose effect ended is free again.</summary>
    public override void UpdateEffects(int a_timeElapsed)
    {
        base.UpdateEffects(a_timeElapsed);
        if (m_dictEffectObjs == null || m_dictEffectObjs.Count == 0)
        {
            return;
        }
        List<string> ended = ListPool<string>.Get();
        foreach (KeyValuePair<string, (int guid, EffectBase effect)> pair in m_dictEffectObjs)
        {
            // Records are pooled: the same object may already play another effect under another identifier.
            if (!ReferenceEquals(GetEffectByGUID(pair.Value.guid), pair.Value.effect) || pair.Value.effect.guid != pair.Value.guid)
            {
                ended.Add(pair.Key);
            }
        }
        foreach (string key in ended)
        {
            m_dictEffectObjs.Remove(key);
        }
        ListPool<string>.Release(ended);
    }

    /// <summary>Moves, scales and turns (Euler degrees) the named effect's object; a name no effect has is ignored.</summary>
    [LuaMember]
    public void SetEffectTrans(string a_key, Vector3 a_pos, Vector3 a_scale, Vector3 a_rot)
    {
        if (string.IsNullOrEmpty(a_key) || GetNamedEffect(a_key)?.sceneObject is not { IsAlive: true } node)
        {
            return;
        }
        node.LocalPosition = a_pos;
        node.LocalScale = a_scale;
        node.LocalRotation = Quaternion.CreateFromYawPitchRoll(a_rot.Y * DegToRad, a_rot.X * DegToRad, a_rot.Z * DegToRad);
    }

    [LuaMember]
    public static void SetAllEffectTrans(string a_key, Vector3 a_pos, Vector3 a_scale, Vector3 a_rot)
    {
        foreach (QzSEActor actor in Actors)
        {
            actor.SetEffectTrans(a_key, a_pos, a_scale, a_rot);
        }
    }

    /// <summary>True takes the weapon off; false puts a copy of the default skin's weapon back with the editor's sword.</summary>
    [LuaMember]
    public void Change(bool a_bChangeSkin)
    {
        if (a_bChangeSkin)
        {
            RemoveAttachment(WeaponSlot, WeaponAttachment);
        }
        else
        {
            ChangeAttachment("default", WeaponSlot, WeaponAttachment, WeaponSprite);
        }
    }

    [LuaMember]
    public static void ChangeAll(bool a_bChangeSkin)
    {
        foreach (QzSEActor actor in Actors)
        {
            actor.Change(a_bChangeSkin);
        }
    }

    /// <summary>Appends every direct child of the actor's root that carries a skeleton animation.</summary>
    [LuaMember]
    public void GetAllParObjects(List<Node>? a_list)
    {
        if (a_list == null || objRoot is not { IsAlive: true } root)
        {
            return;
        }
        for (int i = 0; i < root.ChildCount; i++)
        {
            Node child = root.GetChild(i);
            if (child.GetComponent<SkeletonAnimation>() != null)
            {
                a_list.Add(child);
            }
        }
    }
}
