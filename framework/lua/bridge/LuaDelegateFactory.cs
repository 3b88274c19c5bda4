using System.Linq.Expressions;
using System.Reflection;

namespace Corrane;

/// <summary>Builds, once per delegate type, the code that turns a Lua function reference into a delegate of that type.</summary>
internal sealed class LuaDelegateFactory
{
    private static readonly MethodInfo InvokeMethod = typeof(LuaFunctionRef).GetMethod(nameof(LuaFunctionRef.Invoke))!;

    private readonly Dictionary<Type, Func<LuaFunctionRef, Delegate>> _makers = new();

    // The framework's own callback types, made without compiling: the scripts' entry functions are bound through
    // them at start-up, where the expression compiler's first use alone would cost tens of milliseconds. The
    // same shape as the compiled form: the arguments boxed into a new array, the function's result dropped.
    private static readonly Dictionary<Type, Func<LuaFunctionRef, Delegate>> s_prebuilt = new()
    {
        [typeof(LuaFunc)] = t => new LuaFunc(() => t.Invoke([])),
        [typeof(LuaFuncInt)] = t => new LuaFuncInt(arg => t.Invoke([arg])),
        [typeof(LuaFuncBool)] = t => new LuaFuncBool(arg => t.Invoke([arg])),
        [typeof(LuaFuncObject)] = t => new LuaFuncObject(arg => t.Invoke([arg])),
        [typeof(LuaFuncString)] = t => new LuaFuncString(arg => t.Invoke([arg])),
        [typeof(Action)] = t => new Action(() => t.Invoke([])),
    };

    /// <summary>The return type of <paramref name="delegateType"/>, or an error when a script function cannot stand for it.</summary>
    public static Type ReturnTypeOf(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")
            ?? throw new LuaBindingException($"{delegateType.Name} is not a delegate type");
        if (invoke.GetParameters().Any(p => p.ParameterType.IsByRef))
            throw new LuaBindingException($"a Lua function cannot stand for {delegateType.Name}: it has ref or out parameters");
        return invoke.ReturnType;
    }

    public Delegate Create(LuaFunctionRef target)
    {
        if (!_makers.TryGetValue(target.DelegateType, out var maker))
        {
            maker = s_prebuilt.TryGetValue(target.DelegateType, out var prebuilt) ? prebuilt
                : ThunkMaker(target.DelegateType) ?? Compile(target.DelegateType);
            _makers[target.DelegateType] = maker;
        }
        return maker(target);
    }

    // A delegate that returns nothing and takes up to four plain parameters is bound to a small generic method
    // that does what the compiled form does; only the others need the expression compiler.
    private static Func<LuaFunctionRef, Delegate>? ThunkMaker(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        if (invoke.ReturnType != typeof(void)) return null;
        Type[] ps = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        if (ps.Length > 4 || ps.Any(p => p.IsByRef || p.IsPointer || p.IsByRefLike || p.ContainsGenericParameters || p.IsFunctionPointer)) return null;
        Type thunk = ps.Length switch
        {
            0 => typeof(Thunk),
            1 => typeof(Thunk<>).MakeGenericType(ps),
            2 => typeof(Thunk<,>).MakeGenericType(ps),
            3 => typeof(Thunk<,,>).MakeGenericType(ps),
            _ => typeof(Thunk<,,,>).MakeGenericType(ps),
        };
        ConstructorInfo ctor = thunk.GetConstructor([typeof(LuaFunctionRef)])!;
        MethodInfo call = thunk.GetMethod("Call")!;
        return target => Delegate.CreateDelegate(delegateType, ctor.Invoke([target]), call);
    }

    private sealed class Thunk(LuaFunctionRef target)
    {
        public void Call() => target.Invoke([]);
    }

    private sealed class Thunk<T1>(LuaFunctionRef target)
    {
        public void Call(T1 a) => target.Invoke([a]);
    }

    private sealed class Thunk<T1, T2>(LuaFunctionRef target)
    {
        public void Call(T1 a, T2 b) => target.Invoke([a, b]);
    }

    private sealed class Thunk<T1, T2, T3>(LuaFunctionRef target)
    {
        public void Call(T1 a, T2 b, T3 c) => target.Invoke([a, b, c]);
    }

    private sealed class Thunk<T1, T2, T3, T4>(LuaFunctionRef target)
    {
        public void Call(T1 a, T2 b, T3 c, T4 d) => target.Invoke([a, b, c, d]);
    }

    // target => (p1, ..., pn) => (R)target.Invoke(new object[] { p1, ..., pn })
    private static Func<LuaFunctionRef, Delegate> Compile(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterExpression target = Expression.Parameter(typeof(LuaFunctionRef), "target");
        ParameterExpression[] parameters = invoke.GetParameters()
            .Select(p => Expression.Parameter(p.ParameterType, p.Name))
            .ToArray();
        Expression args = Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(target, InvokeMethod, args);
        Expression body = invoke.ReturnType == typeof(void)
            ? call
            : Expression.Convert(call, invoke.ReturnType);
        LambdaExpression inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaFunctionRef, Delegate>>(inner, target).Compile();
    }
}
