using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using KLua = KeraLua.Lua;

namespace Corrane;

/// <summary>
/// A typed call of one method or property: reads its Lua arguments straight into typed locals, calls it and
/// pushes the typed result, so a call boxes nothing. Returns the number of results pushed, or -1 when the Lua
/// arguments are not the plain kind the stub reads (then the general path converts, chooses and reports).
/// </summary>
internal delegate int LuaCallStub(LuaBridge bridge, KLua state, object? self, int first, string what);

/// <summary>
/// Builds the typed stubs of members whose parameters and result are numbers, booleans, strings or native
/// objects. A stub accepts only values that the general conversion takes as they are (an integer for an
/// integer parameter, a number for a float one, a string or nil for a string, a handle of the right type or
/// nil for an object), so it gives the same result as the general path wherever it runs.
/// </summary>
internal static class LuaFastCall
{
    /// <summary>Calls through the general path before a member gets its stub: most members are called a few times only.</summary>
    public const int CallsBeforeStub = 8;

    /// <summary>Strings up to this length read from Lua are kept for reuse, so a repeated argument makes no new string.</summary>
    public const int MaxInternedLength = 64;

    /// <summary>How many distinct strings a state keeps for reuse; past it, strings are made per call as before.</summary>
    public const int MaxInternedStrings = 4096;

    /// <summary>Strings up to this many UTF-16 units are encoded on the stack when pushed.</summary>
    private const int MaxStackString = 256;

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern unsafe IntPtr lua_pushlstring(IntPtr l, byte* s, nuint len);

    /// <summary>A compiled `is` test for <paramref name="type"/>.</summary>
    public static Func<object, bool> TypeTest(Type type)
    {
        ParameterExpression o = Expression.Parameter(typeof(object), "o");
        return Expression.Lambda<Func<object, bool>>(Expression.TypeIs(o, type), o).Compile();
    }

    /// <summary>A stub for <paramref name="method"/>, or null when a parameter or the result is not of a kind a stub handles.</summary>
    /// <param name="extension">The method is static and its first parameter receives the object.</param>
    public static LuaCallStub? ForMethod(MethodInfo method, bool extension)
    {
        ParameterInfo[] all = method.GetParameters();
        if (method.ContainsGenericParameters || all.Any(p => p.ParameterType.IsByRef || p.IsOut)) return null;
        if (!method.IsStatic && method.DeclaringType is { IsValueType: true }) return null;
        if (extension && (all.Length == 0 || all[0].ParameterType.IsValueType)) return null;
        ParameterInfo[] ps = extension ? all[1..] : all;
        if (ps.Any(p => !IsParameterKind(p.ParameterType))) return null;
        if (method.ReturnType != typeof(void) && !IsResultKind(method.ReturnType)) return null;

        var frame = new StubFrame();
        ParameterExpression bridge = frame.Bridge, state = frame.State, self = frame.Self, first = frame.First, what = frame.What, l = frame.L;
        var ret = Expression.Label(typeof(int), "ret");
        var locals = new List<ParameterExpression> { l };
        var body = new List<Expression>
        {
            frame.LoadHandle,
            Expression.IfThen(
                Expression.NotEqual(Expression.Call(typeof(LuaFastCall).GetMethod(nameof(ArgumentCount))!, l, first), Expression.Constant(ps.Length)),
                Expression.Return(ret, Expression.Constant(-1))),
        };
        var args = new List<Expression>();
        if (extension) args.Add(Expression.Convert(self, all[0].ParameterType));
        for (int i = 0; i < ps.Length; i++)
        {
            var arg = Expression.Variable(ps[i].ParameterType, "a" + i);
            locals.Add(arg);
            body.Add(Expression.IfThen(Expression.Not(Read(ps[i].ParameterType, bridge, state, l, Expression.Add(first, Expression.Constant(i)), arg)),
                Expression.Return(ret, Expression.Constant(-1))));
            args.Add(arg);
        }
        Expression call = method.IsStatic
            ? Expression.Call(method, args)
            : Expression.Call(Expression.Convert(self, method.DeclaringType!), method, args);
        if (method.ReturnType == typeof(void))
        {
            body.Add(Guarded(call, what));
            body.Add(Expression.Label(ret, Expression.Constant(0)));
        }
        else
        {
            var result = Expression.Variable(method.ReturnType, "r");
            locals.Add(result);
            body.Add(Expression.Assign(result, Guarded(call, what)));
            body.Add(Push(method.ReturnType, bridge, state, l, result));
            body.Add(Expression.Label(ret, Expression.Constant(1)));
        }
        return frame.Compile(Expression.Block(locals, body));
    }

    /// <summary>A stub that pushes the value of <paramref name="member"/> (a property with a getter, or a field).</summary>
    public static LuaCallStub? ForRead(MemberInfo member)
    {
        Type type;
        bool isStatic;
        switch (member)
        {
            case PropertyInfo p when p.GetGetMethod() is { } getter && p.GetIndexParameters().Length == 0:
                type = p.PropertyType;
                isStatic = getter.IsStatic;
                break;
            case FieldInfo f:
                type = f.FieldType;
                isStatic = f.IsStatic;
                break;
            default:
                return null;
        }
        if (!IsResultKind(type) || (!isStatic && member.DeclaringType is not { IsValueType: false })) return null;
        var frame = new StubFrame();
        ParameterExpression bridge = frame.Bridge, state = frame.State, self = frame.Self, first = frame.First, what = frame.What, l = frame.L;
        var result = Expression.Variable(type, "r");
        Expression target = isStatic ? null! : Expression.Convert(self, member.DeclaringType!);
        Expression read = member is PropertyInfo prop
            ? Expression.Property(isStatic ? null : target, prop)
            : Expression.Field(isStatic ? null : target, (FieldInfo)member);
        var body = Expression.Block([l, result],
            frame.LoadHandle,
            Expression.Assign(result, Guarded(read, what)),
            Push(type, bridge, state, l, result),
            Expression.Constant(1));
        return frame.Compile(body);
    }

    /// <summary>
    /// A stub that assigns the Lua value at index <c>first</c> to <paramref name="member"/> (a property with a
    /// setter, or a writable field); what the member throws reaches the caller unwrapped, to be reported there.
    /// </summary>
    public static LuaCallStub? ForWrite(MemberInfo member)
    {
        Type type;
        bool isStatic;
        switch (member)
        {
            case PropertyInfo p when p.GetSetMethod() is { } setter && p.GetIndexParameters().Length == 0:
                type = p.PropertyType;
                isStatic = setter.IsStatic;
                break;
            case FieldInfo { IsInitOnly: false, IsLiteral: false } f:
                type = f.FieldType;
                isStatic = f.IsStatic;
                break;
            default:
                return null;
        }
        if (!IsParameterKind(type) || (!isStatic && member.DeclaringType is not { IsValueType: false })) return null;
        var frame = new StubFrame();
        ParameterExpression bridge = frame.Bridge, state = frame.State, self = frame.Self, first = frame.First, what = frame.What, l = frame.L;
        var value = Expression.Variable(type, "v");
        var ret = Expression.Label(typeof(int), "ret");
        Expression? target = isStatic ? null : Expression.Convert(self, member.DeclaringType!);
        Expression slot = member is PropertyInfo prop ? Expression.Property(target, prop) : Expression.Field(target, (FieldInfo)member);
        var body = Expression.Block([l, value],
            frame.LoadHandle,
            Expression.IfThen(Expression.Not(Read(type, bridge, state, l, first, value)), Expression.Return(ret, Expression.Constant(-1))),
            Expression.Assign(slot, value),
            Expression.Label(ret, Expression.Constant(0)));
        return frame.Compile(body);
    }

    private static bool IsParameterKind(Type t) =>
        t == typeof(long) || t == typeof(int) || t == typeof(double) || t == typeof(float) || t == typeof(bool)
        || t == typeof(string) || IsObjectKind(t);

    private static bool IsResultKind(Type t) =>
        t == typeof(long) || t == typeof(int) || t == typeof(double) || t == typeof(float) || t == typeof(bool)
        || t == typeof(string) || IsObjectKind(t);

    // Native objects passed as handles: classes the bridge does not turn into something else.
    private static bool IsObjectKind(Type t) =>
        t.IsClass && t != typeof(string) && t != typeof(object) && !t.IsArray && !typeof(Delegate).IsAssignableFrom(t)
        && t != typeof(Type) && !t.ContainsGenericParameters && !LuaMemberFilter.IsDenied(t);

    // The call itself: whatever it throws is reported under the member's name, as the general path does.
    private static Expression Guarded(Expression call, ParameterExpression what)
    {
        var e = Expression.Variable(typeof(Exception), "e");
        return Expression.TryCatch(call,
            Expression.Catch(e, Expression.Throw(Expression.Call(typeof(LuaFastCall).GetMethod(nameof(Failure))!, e, what), call.Type)));
    }

    private static Expression Read(Type t, Expression bridge, Expression state, Expression l, Expression index, ParameterExpression into)
    {
        if (t == typeof(long)) return Expression.Call(typeof(LuaFastCall).GetMethod(nameof(ReadInt64))!, l, index, into);
        if (t == typeof(int)) return Expression.Call(typeof(LuaFastCall).GetMethod(nameof(ReadInt32))!, l, index, into);
        if (t == typeof(double)) return Expression.Call(typeof(LuaFastCall).GetMethod(nameof(ReadDouble))!, l, index, into);
        if (t == typeof(float)) return Expression.Call(typeof(LuaFastCall).GetMethod(nameof(ReadSingle))!, l, index, into);
        if (t == typeof(bool)) return Expression.Call(typeof(LuaFastCall).GetMethod(nameof(ReadBoolean))!, l, index, into);
        if (t == typeof(string)) return Expression.Call(typeof(LuaFastCall).GetMethod(nameof(ReadString))!, bridge, l, index, into);
        return Expression.Call(typeof(LuaFastCall).GetMethod(nameof(ReadObject))!.MakeGenericMethod(t), bridge, state, index, into);
    }

    private static Expression Push(Type t, Expression bridge, Expression state, Expression l, Expression value)
    {
        if (t == typeof(long)) return Expression.Call(typeof(LuaRaw).GetMethod(nameof(LuaRaw.lua_pushinteger))!, l, value);
        if (t == typeof(int)) return Expression.Call(typeof(LuaRaw).GetMethod(nameof(LuaRaw.lua_pushinteger))!, l, Expression.Convert(value, typeof(long)));
        if (t == typeof(double)) return Expression.Call(typeof(LuaRaw).GetMethod(nameof(LuaRaw.lua_pushnumber))!, l, value);
        if (t == typeof(float)) return Expression.Call(typeof(LuaFastCall).GetMethod(nameof(PushSingle))!, l, value);
        if (t == typeof(bool)) return Expression.Call(typeof(LuaFastCall).GetMethod(nameof(PushBoolean))!, l, value);
        if (t == typeof(string)) return Expression.Call(typeof(LuaFastCall).GetMethod(nameof(PushString))!, state, value);
        return Expression.Call(bridge, typeof(LuaBridge).GetMethod(nameof(LuaBridge.Push))!, state, Expression.Convert(value, typeof(object)));
    }

    public static Exception Failure(Exception e, string what) =>
        e is TargetInvocationException { InnerException: { } inner }
            ? new LuaBindingException(what + ": " + LuaBridge.Describe(inner), inner)
            : new LuaBindingException(what + ": " + LuaBridge.Describe(e), e);

    public static int ArgumentCount(IntPtr l, int first) => Math.Max(0, LuaRaw.lua_gettop(l) - first + 1);

    public static bool ReadInt64(IntPtr l, int index, out long value)
    {
        if (LuaRaw.lua_isinteger(l, index) != 0)
        {
            value = LuaRaw.lua_tointegerx(l, index, IntPtr.Zero);
            return true;
        }
        value = 0;
        return false;
    }

    public static bool ReadInt32(IntPtr l, int index, out int value)
    {
        value = 0;
        if (LuaRaw.lua_isinteger(l, index) == 0) return false;
        long n = LuaRaw.lua_tointegerx(l, index, IntPtr.Zero);
        if (n is < int.MinValue or > int.MaxValue) return false;
        value = (int)n;
        return true;
    }

    public static bool ReadDouble(IntPtr l, int index, out double value)
    {
        if (LuaRaw.lua_type(l, index) == LuaRaw.TypeNumber)
        {
            value = LuaRaw.lua_tonumberx(l, index, IntPtr.Zero);
            return true;
        }
        value = 0;
        return false;
    }

    public static bool ReadSingle(IntPtr l, int index, out float value)
    {
        bool ok = ReadDouble(l, index, out double d);
        value = (float)d;
        return ok;
    }

    public static bool ReadBoolean(IntPtr l, int index, out bool value)
    {
        value = false;
        if (LuaRaw.lua_type(l, index) != LuaRaw.TypeBoolean) return false;
        value = LuaRaw.lua_toboolean(l, index) != 0;
        return true;
    }

    public static unsafe bool ReadString(LuaBridge bridge, IntPtr l, int index, out string? value)
    {
        value = null;
        int type = LuaRaw.lua_type(l, index);
        if (type == LuaRaw.TypeNil) return true;
        if (type != LuaRaw.TypeString) return false;
        nuint length;
        byte* text = LuaRaw.lua_tolstring(l, index, &length);
        if (text == null) return false;
        var bytes = new ReadOnlySpan<byte>(text, checked((int)length));
        value = bridge.Intern(bytes);
        return true;
    }

    public static bool ReadObject<T>(LuaBridge bridge, KLua state, int index, out T? value) where T : class
    {
        value = null;
        int type = LuaRaw.lua_type(state.Handle, index);
        if (type == LuaRaw.TypeNil) return true;
        if (type != LuaRaw.TypeUserData || !bridge.TryGetHandle(state, index, out object? obj) || obj is not T typed) return false;
        value = typed;
        return true;
    }

    public static void PushSingle(IntPtr l, float value) => LuaRaw.lua_pushnumber(l, LuaBridge.FloatToDouble(value));

    public static void PushBoolean(IntPtr l, bool value) => LuaRaw.lua_pushboolean(l, value ? 1 : 0);

    /// <summary>Pushes a string (nil for null) after the memory check; short strings are encoded on the stack.</summary>
    public static unsafe void PushString(KLua state, string? value)
    {
        IntPtr l = state.Handle;
        if (value is null)
        {
            LuaRaw.lua_pushnil(l);
            return;
        }
        if (!LuaMemoryBudget.HasRoomFor(l, value.Length)) throw new LuaBindingException(LuaMemoryBudget.Message);
        if (value.Length > MaxStackString)
        {
            state.PushString(value);
            return;
        }
        Span<byte> buffer = stackalloc byte[MaxStackString * 3];
        int count = Encoding.UTF8.GetBytes(value, buffer);
        fixed (byte* p = buffer) lua_pushlstring(l, p, (nuint)count);
    }

    /// <summary>The parameters every stub takes, the native state handle it loads first, and its compilation.</summary>
    private sealed class StubFrame
    {
        public readonly ParameterExpression Bridge = Expression.Parameter(typeof(LuaBridge), "bridge");
        public readonly ParameterExpression State = Expression.Parameter(typeof(KLua), "state");
        public readonly ParameterExpression Self = Expression.Parameter(typeof(object), "self");
        public readonly ParameterExpression First = Expression.Parameter(typeof(int), "first");
        public readonly ParameterExpression What = Expression.Parameter(typeof(string), "what");
        public readonly ParameterExpression L = Expression.Variable(typeof(IntPtr), "l");

        /// <summary><c>l = state.Handle</c>.</summary>
        public Expression LoadHandle => Expression.Assign(L, Expression.Property(State, nameof(KLua.Handle)));

        public LuaCallStub Compile(Expression body) => Expression.Lambda<LuaCallStub>(body, Bridge, State, Self, First, What).Compile();
    }
}
