using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge.Binding;

/// <summary>
/// Makes C# delegates from Lua functions. The same Lua function asked for the same delegate type gives
/// the same delegate while that delegate lives, so a listener removed with the function it was added
/// with is found. Each delegate holds its own <see cref="LuaFunction"/> reference.
/// </summary>
internal sealed class DelegateFactory(LuaState state)
{
    private static readonly Dictionary<Type, Func<LuaFunction, Delegate>> s_makers = new();

    private readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> _cache = new();
    private readonly ConditionalWeakTable<Delegate, LuaFunction> _sources = new();

    public Delegate Get(IntPtr L, int idx, Type delegateType)
    {
        var key = (lua_topointer(L, idx), delegateType);
        if (_cache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing))
        {
            return existing;
        }

        lua_pushvalue(L, idx);
        var fn = new LuaFunction(state, state.RefTop(L));
        var d = Maker(delegateType)(fn);
        _cache[key] = new WeakReference<Delegate>(d);
        _sources.AddOrUpdate(d, fn);
        return d;
    }

    /// <summary>The function a delegate was made from, if it was made here.</summary>
    public LuaFunction? SourceOf(Delegate d) => _sources.TryGetValue(d, out var fn) && fn.IsAlive ? fn : null;

    /// <summary>A delegate of type <typeparamref name="T"/> calling <paramref name="fn"/> (not cached).</summary>
    public static T Create<T>(LuaFunction fn) where T : Delegate => (T)Maker(typeof(T))(fn);

    /// <summary>Notes that <paramref name="d"/> was made from <paramref name="fn"/>, so it goes back to Lua as fn.</summary>
    public void Remember(Delegate d, LuaFunction fn) => _sources.AddOrUpdate(d, fn);

    /// <summary>Forgets delegates that were collected.</summary>
    public void Prune()
    {
        if (_cache.Count < 64)
        {
            return;
        }

        List<(IntPtr, Type)>? dead = null;
        foreach (var (k, w) in _cache)
        {
            if (!w.TryGetTarget(out _))
            {
                (dead ??= new()).Add(k);
            }
        }

        if (dead is not null)
        {
            foreach (var k in dead)
            {
                _cache.Remove(k);
            }
        }
    }

    public void Clear()
    {
        _cache.Clear();
        _sources.Clear();
    }

    private static Func<LuaFunction, Delegate> Maker(Type delegateType)
    {
        lock (s_makers)
        {
            if (!s_makers.TryGetValue(delegateType, out var maker))
            {
                s_makers[delegateType] = maker = BuildMaker(delegateType);
            }

            return maker;
        }
    }

    private static readonly MethodInfo s_beginMethod = typeof(DelegateFactory).GetMethod(nameof(Begin), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_callMethod = typeof(DelegateFactory).GetMethod(nameof(Call), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_endMethod = typeof(DelegateFactory).GetMethod(nameof(End), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static int Begin(LuaFunction fn)
    {
        LuaState s = fn.State;
        IntPtr L = s.Checked();
        if (lua_checkstack(L, 24) == 0)
        {
            throw new LuaException("Lua stack exhausted");
        }

        int h = s.PushHandler(L);
        fn.PushTo(L);
        return h;
    }

    private static void Call(LuaState s, IntPtr L, int h, int nres) => s.PCall(L, h, nres);

    private static void End(IntPtr L, int h) => lua_settop(L, h - 1);

    /// <summary>fn => (args) => { push handler+fn; push args; pcall; read result; restore stack }.</summary>
    private static Func<LuaFunction, Delegate> BuildMaker(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        if (ps.Any(p => p.IsByRef))
        {
            throw new NotSupportedException($"delegate {delegateType} has ref/out parameters");
        }

        var s = Expression.Variable(typeof(LuaState), "s");
        var L = Expression.Variable(typeof(IntPtr), "L");
        var h = Expression.Variable(typeof(int), "h");
        var setup = new Expression[]
        {
            Expression.Assign(h, Expression.Call(s_beginMethod, fn)),
            Expression.Assign(s, Expression.Property(fn, nameof(LuaFunction.State))),
            Expression.Assign(L, Expression.Property(s, nameof(LuaState.Handle))),
        };
        var body = new List<Expression>();
        foreach (var p in ps)
        {
            body.Add(TypeMarshal.Push(s, L, p));
        }

        Type ret = invoke.ReturnType;
        body.Add(Expression.Call(s_callMethod, s, L, h, Expression.Constant(ret == typeof(void) ? 0 : 1)));
        body.Add(ret == typeof(void) ? Expression.Empty() : TypeMarshal.Read(ret, s, L, Expression.Add(h, Expression.Constant(1))));
        var guarded = Expression.TryFinally(Expression.Block(ret, body), Expression.Call(s_endMethod, L, h));
        var inner = Expression.Lambda(delegateType, Expression.Block(ret, [s, L, h], setup.Append(guarded)), ps);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }
}
