using System.Reflection;
using System.Text.RegularExpressions;
using LuaBridge;
using Xunit;

namespace cs.Tests;

/// <summary>
/// What scripts see of the world's figures and scenes: every member marked for Lua with its signature, and every
/// one of them reachable on a real bound instance. Internals may move between types; these lists may not change
/// unless scripts are meant to see the change.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed partial class WorldScriptSurfaceTests
{
    private static readonly string[] s_entity =
    [
        "Bone GetBoneByName(String)",
        "Boolean IsAnimClipValid(String)",
        "Boolean IsEffectFinished(Int32)",
        "Boolean IsGraphInited()",
        "Boolean colorFillEnable { get; set; }",
        "Boolean isShowShadow { get; set; }",
        "EffectBase GetEffectByGUID(Int32)",
        "Int32 PlayPar(String, Vector3Int, Vector3Int, Boolean, Int32)",
        "Int32 PlayScenePar(String, Vector3Int, Vector3Int, Boolean, Int32)",
        "Int32 PlaySceneSpine(String, String, Vector3Int, Vector3Int, Boolean, Int32)",
        "Int32 PlaySpine(String, String, Vector3Int, Vector3Int, Boolean, Int32)",
        "Int32 smoothRotTime { get; set; }",
        "Int32 sortingOrder { get; set; }",
        "Int32 speedUp { get; set; }",
        "LuaFunction onSpineEvent { set; }",
        "Material runtimeMaterial { get; set; }",
        "Node objRoot { get; }",
        "Node sceneUIRoot { get; }",
        "QzEntityAttachment GetAttachment(String, Int32)",
        "QzSceneBace scene { get; }",
        "String shadowTemplatePath { get; set; }",
        "String skinName { get; set; }",
        "String templatePath { get; set; }",
        "Texture runtimeAtlas { get; set; }",
        "UInt32 guid { get; set; }",
        "Vector3Int GetBonePos(String)",
        "Vector3Int GetBounds()",
        "Vector3Int entityPos { get; set; }",
        "Vector3Int entityRot { get; set; }",
        "Vector3Int entityScale { get; set; }",
        "Vector3Int position { get; set; }",
        "Vector3Int rot { get; set; }",
        "Vector3Int scale { get; set; }",
        "Vector3Int shadowPos { get; set; }",
        "Vector3Int shadowScale { get; set; }",
        "Vector3Int targetEntityRot { get; set; }",
        "Vector3Int uiScale { get; set; }",
        "Void ChangeAttachment(String, String, String, String)",
        "Void ClearAttachmentsMatAndTex()",
        "Void GetBonePosWithNoGC(String, out Single, out Single, out Single)",
        "Void Hide()",
        "Void PauseAnim()",
        "Void PlayAnim(String, Boolean, Single, OnEffectFinished)",
        "Void PlayDefaultAnim()",
        "Void RemoveAttachment(String, String)",
        "Void ResumeAnim()",
        "Void SetAnimMix(String, String, Single)",
        "Void SetCurrentSkin(String)",
        "Void Show()",
        "Void StopEffect(Int32)",
        "new(QzSceneBace, UInt32)",
        "static Void ClearStatic()",
        "virtual Void ClearGraph()",
        "virtual Void InitGraph()",
        "virtual Void UpdateGraph(Int32)",
    ];

    /// <summary>What an actor adds to an entity's members (its constructor takes the battle scene).</summary>
    private static readonly string[] s_actorOwn =
    [
        "Vector3Int GetAgentPosition()",
        "Vector3[] GetNavMeshPath(Vector3Int, Vector3Int)",
        "Void AddAgent()",
        "Void MoveTo(Int32, Int32, Int32)",
        "Void PlaySkillEffect(Int32)",
        "Void RemoveAgent()",
        "Void SetAgentMaxSpeed(Int32)",
        "Void SetAgentNeighborDist(Int32)",
        "Void SetAgentPosition(Vector3Int)",
        "Void SetAgentPrefVelocity(Vector3Int)",
        "Void SetAgentRadius(Int32)",
        "Void SetAgentWeight(Int32)",
        "new(QzScene, UInt32)",
    ];

    private static readonly string[] s_scene =
    [
        "Boolean IsEffectFinished(Int32)",
        "Boolean isNeedCallback { get; set; }",
        "Camera sceneCamera { get; }",
        "EffectBase GetEffectByGUID(Int32)",
        "Int32 PlayPar(String, Vector3Int, Vector3Int, Boolean, Int32)",
        "Int32 PlayScenePar(String, Vector3Int, Vector3Int, Boolean, Int32)",
        "Int32 PlaySceneSpine(String, String, Vector3Int, Vector3Int, Boolean, Int32)",
        "Int32 PlaySpine(String, String, Vector3Int, Vector3Int, Boolean, Int32)",
        "List<Node> GetShieldedElements()",
        "LuaFunction OnClick { get; set; }",
        "Node entityRoot { get; }",
        "Node sceneRoot { get; }",
        "ParallaxBackground parallax { get; }",
        "Void Destroy()",
        "Void Init(String, Vector3Int, Vector3Int, Boolean)",
        "Void SetBattleCameraData(Boolean)",
        "Void StopEffect(Int32)",
        "Void UpdateScene(Int32)",
        "new()",
        "static Int32 GenGUID()",
        "static QzScene Get()",
    ];

    private static readonly string[] s_attachment =
    [
        "Boolean Initialize(QzEntity, String, Int32)",
        "Boolean IsEffectFinished(Int32)",
        "Boolean ownerTransDirty { get; set; }",
        "EffectBase GetEffectByGUID(Int32)",
        "Int32 PlayPar(String, Vector3Int, Vector3Int, Boolean, Int32)",
        "Int32 PlayScenePar(String, Vector3Int, Vector3Int, Boolean, Int32)",
        "Int32 PlaySceneSpine(String, String, Vector3Int, Vector3Int, Boolean, Int32)",
        "Int32 PlaySpine(String, String, Vector3Int, Vector3Int, Boolean, Int32)",
        "Int32 attachTypeMask { get; }",
        "Node objRoot { get; }",
        "QzEntity owner { get; }",
        "String boneName { get; }",
        "Void Clear()",
        "Void ClearEffects()",
        "Void StopEffect(Int32)",
        "Void Update(Int32)",
        "Void UpdateEffects(Int32)",
    ];

    public static TheoryData<string, string[]> Surfaces => new()
    {
        { nameof(QzEntity), s_entity },
        { nameof(QzActor), s_entity.Where(l => !l.StartsWith("new(", StringComparison.Ordinal)).Concat(s_actorOwn).ToArray() },
        { nameof(QzScene), s_scene },
        { nameof(QzEntityAttachment), s_attachment },
    };

    private static Type TypeOf(string name) => typeof(QzEntity).Assembly.GetType("cs." + name)!;

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void The_members_marked_for_scripts_keep_their_names_and_signatures(string type, string[] expected)
    {
        string[] sorted = expected.Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(sorted, Surface(TypeOf(type)));
    }

    [Theory]
    [InlineData(nameof(QzEntity), "Qz.QzEntity(nil, 1)")]
    [InlineData(nameof(QzActor), "Qz.QzActor(nil, 2)")]
    [InlineData(nameof(QzScene), "Qz.QzScene()")]
    public void Every_listed_method_and_readable_property_is_reachable_on_an_instance_made_in_lua(string type, string constructor)
    {
        string[] lines = Surfaces.Single(row => (string)row[0] == type)[1] as string[] ?? [];
        using var rig = new LuaRig();
        rig.Lua.DoString("subject = " + constructor);
        foreach (string line in lines.Where(l => !l.StartsWith("new(", StringComparison.Ordinal)))
        {
            bool isStatic = line.StartsWith("static ", StringComparison.Ordinal);
            string owner = isStatic ? "Qz." + type : "subject";
            if (MethodName().Match(line) is { Success: true } method)
            {
                Assert.True(rig.Lua.DoString<bool>($"return type({owner}.{method.Groups[1].Value}) == 'function'"), type + ": " + line);
            }
            else if (PropertyName().Match(line) is { Success: true } property)
            {
                string name = property.Groups[1].Value;
                bool get = line.Contains("get;", StringComparison.Ordinal), set = line.Contains("set;", StringComparison.Ordinal);
                // Setting a name that has no setter raises an error, and a missing getter hands the setter nil.
                rig.Lua.DoString(set ? $"{owner}.{name} = {(get ? owner + "." + name : "nil")}" : $"local _ = {owner}.{name}");
            }
        }
    }

    [GeneratedRegex(@"(\w+)\(")]
    private static partial Regex MethodName();

    [GeneratedRegex(@"(\w+) \{")]
    private static partial Regex PropertyName();

    private static string Name(Type t) => t.IsGenericType
        ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(",", t.GetGenericArguments().Select(Name)) + ">"
        : t.Name;

    private static string Parameters(ParameterInfo[] ps) =>
        string.Join(", ", ps.Select(p => (p.IsOut ? "out " : "") + Name(p.IsOut ? p.ParameterType.GetElementType()! : p.ParameterType)));

    /// <summary>One line per member marked <see cref="LuaMemberAttribute"/>, inherited ones included, sorted.</summary>
    private static string[] Surface(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        var lines = new List<string>();
        foreach (MemberInfo m in type.GetMembers(all))
        {
            if (!m.IsDefined(typeof(LuaMemberAttribute), true))
            {
                continue;
            }
            lines.Add(m switch
            {
                ConstructorInfo c => $"new({Parameters(c.GetParameters())})",
                MethodInfo x => $"{(x.IsStatic ? "static " : "")}{(x.IsVirtual && !x.IsFinal ? "virtual " : "")}{Name(x.ReturnType)} {x.Name}({Parameters(x.GetParameters())})",
                PropertyInfo p => $"{((p.GetMethod ?? p.SetMethod)!.IsStatic ? "static " : "")}{Name(p.PropertyType)} {p.Name} {{{(p.GetMethod is { IsPublic: true } ? " get;" : "")}{(p.SetMethod is { IsPublic: true } ? " set;" : "")} }}",
                FieldInfo f => $"field {Name(f.FieldType)} {f.Name}",
                _ => m.MemberType + " " + m.Name,
            });
        }
        lines.Sort(StringComparer.Ordinal);
        return lines.ToArray();
    }
}
