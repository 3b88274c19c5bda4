using System.Globalization;
using System.Runtime.InteropServices;
using Brindlow.Engine;
using KeraLua;
using KLua = KeraLua.Lua;
using KLuaType = KeraLua.LuaType;

namespace Corrane;

internal sealed partial class LuaBridge
{
    /// <summary>Pushes a native value: primitives as Lua values, Lua-made delegates as their function, objects as handles.</summary>
    public void Push(KLua state, object? value)
    {
        switch (value)
        {
            case null:
                LuaRaw.lua_pushnil(state.Handle);
                return;
            case long n:
                LuaRaw.lua_pushinteger(state.Handle, n);
                return;
            case int n:
                LuaRaw.lua_pushinteger(state.Handle, n);
                return;
            case EngineObject eo when eo == null:
                // A destroyed engine object is null to scripts as well.
                state.PushNil();
                return;
            case bool b:
                LuaRaw.lua_pushboolean(state.Handle, b ? 1 : 0);
                return;
            case string s:
                LuaFastCall.PushString(state, s);
                return;
            case char c:
                state.PushString(c.ToString());
                return;
            case int or long or short or sbyte or byte or ushort or uint:
                state.PushInteger(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case ulong ul:
                if (ul <= long.MaxValue) state.PushInteger((long)ul);
                else state.PushNumber(ul);
                return;
            case float f:
                LuaRaw.lua_pushnumber(state.Handle, FloatToDouble(f));
                return;
            case double d:
                LuaRaw.lua_pushnumber(state.Handle, d);
                return;
            case decimal m:
                state.PushNumber((double)m);
                return;
            case Enum e:
                state.PushInteger(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                return;
            case byte[] bytes:
                CheckRoom(state, bytes.Length);
                state.PushBuffer(bytes);
                return;
            case Delegate del:
                if (_delegateTargets.TryGetValue(del, out LuaFunctionRef? fn))
                    state.RawGetInteger(LuaRegistry.Index, fn.Reference);
                else
                    PushHandle(state, del, _delegateMetaRef);
                return;
            case Array array:
                PushHandle(state, array, _arrayMetaRef);
                return;
        }
        LuaTypeBinding? binding = NearestBinding(value.GetType());
        PushHandle(state, value, binding is null || binding.IsEnum ? _opaqueMetaRef : InstanceMetaOf(binding));
    }

    // Inside managed code no allocation is refused (a refusal would jump over managed frames), so large values
    // are checked against the memory cap before they are pushed, and refused as an ordinary error.
    private static void CheckRoom(KLua state, long bytes)
    {
        if (!LuaMemoryBudget.HasRoomFor(state.Handle, bytes)) throw new LuaBindingException(LuaMemoryBudget.Message);
    }

    /// <summary>
    /// Converts the Lua value at <paramref name="index"/> to <paramref name="target"/>. Returns how well it fits
    /// (higher is better) or -1 when it does not convert.
    /// </summary>
    public int TryConvert(KLua state, int index, Type target, out object? value)
    {
        value = null;
        KLuaType type = (KLuaType)LuaRaw.lua_type(state.Handle, index);
        Type? underlying = Nullable.GetUnderlyingType(target);
        if (underlying is not null)
        {
            if (type is KLuaType.Nil or KLuaType.None) return 2;
            target = underlying;
        }
        switch (type)
        {
            case KLuaType.Nil:
            case KLuaType.None:
                return target.IsValueType ? -1 : 1;
            case KLuaType.Boolean:
                if (target == typeof(bool) || target == typeof(object))
                {
                    value = LuaRaw.lua_toboolean(state.Handle, index) != 0;
                    return target == typeof(bool) ? 3 : 1;
                }
                return -1;
            case KLuaType.Number:
                return ConvertNumber(state, index, target, out value);
            case KLuaType.String:
                if (target == typeof(string) || target == typeof(object))
                {
                    value = state.ToString(index, false);
                    return target == typeof(string) ? 3 : 1;
                }
                if (target == typeof(byte[]))
                {
                    value = state.ToBuffer(index, false);
                    return 2;
                }
                if (target.IsEnum && Enum.TryParse(target, state.ToString(index, false), false, out object? parsed))
                {
                    value = parsed;
                    return 2;
                }
                return -1;
            case KLuaType.Function:
                if (typeof(Delegate).IsAssignableFrom(target) && target != typeof(Delegate) && target != typeof(MulticastDelegate))
                {
                    value = ToDelegate(state, index, target);
                    return 2;
                }
                return -1;
            case KLuaType.UserData:
                if (TryGetHandle(state, index, out object? obj) && target.IsInstanceOfType(obj))
                {
                    value = obj;
                    return obj.GetType() == target ? 3 : target == typeof(object) ? 1 : 2;
                }
                return -1;
            case KLuaType.Table:
                if (target == typeof(Type) && TryGetClass(state, index, out LuaTypeBinding? binding))
                {
                    value = binding.Type;
                    return 3;
                }
                return -1;
            case KLuaType.LightUserData:
                // The JSON module's null is the light userdata at address 0: a null for native code.
                return state.ToUserData(index) == IntPtr.Zero && !target.IsValueType ? 1 : -1;
            default:
                return -1;
        }
    }

    /// <summary>The native object behind the handle at <paramref name="index"/>, if it is one of ours.</summary>
    public bool TryGetHandle(KLua state, int index, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? obj)
    {
        obj = null;
        IntPtr l = state.Handle;
        if (_native && index > 0)
        {
            long found = LuaNative.corrane_handle_id(l, index);
            return found >= 0 && _objects.TryGet((int)found, (int)(found >> 32), out obj);
        }
        if (LuaRaw.lua_type(l, index) != LuaRaw.TypeUserData || LuaRaw.lua_getmetatable(l, index) == 0) return false;
        LuaRaw.lua_pushlightuserdata(l, HandleMarker);
        bool ours = LuaRaw.lua_rawget(l, -2) == LuaRaw.TypeNumber;
        LuaRaw.lua_settop(l, -3);
        if (!ours) return false;
        IntPtr block = LuaRaw.lua_touserdata(l, index);
        return _objects.TryGet(Marshal.ReadInt32(block), Marshal.ReadInt32(block, sizeof(int)), out obj);
    }

    private int ConvertNumber(KLua state, int index, Type target, out object? value)
    {
        value = null;
        IntPtr l = state.Handle;
        bool isInteger = LuaRaw.lua_isinteger(l, index) != 0;
        if (target.IsEnum)
        {
            if (!isInteger) return -1;
            value = Enum.ToObject(target, LuaRaw.lua_tointegerx(l, index, IntPtr.Zero));
            return 3;
        }
        if (target == typeof(float) || target == typeof(double) || target == typeof(decimal))
        {
            double d = LuaRaw.lua_tonumberx(l, index, IntPtr.Zero);
            value = target == typeof(float) ? (float)d : target == typeof(double) ? d : (object)(decimal)d;
            return isInteger ? 2 : 3;
        }
        if (target == typeof(object))
        {
            value = isInteger ? LuaRaw.lua_tointegerx(l, index, IntPtr.Zero) : LuaRaw.lua_tonumberx(l, index, IntPtr.Zero);
            return 1;
        }
        TypeCode code = Type.GetTypeCode(target);
        if (code is < TypeCode.SByte or > TypeCode.UInt64) return -1;
        int score = 3;
        long n;
        if (isInteger)
        {
            n = LuaRaw.lua_tointegerx(l, index, IntPtr.Zero);
        }
        else
        {
            double d = LuaRaw.lua_tonumberx(l, index, IntPtr.Zero);
            // A float converts to an integer parameter only when it has no fraction (as Lua's own math.tointeger).
            if (d != Math.Floor(d) || d < long.MinValue || d >= 9.2233720368547758e18) return -1;
            n = (long)d;
            score = 1;
        }
        if (code == TypeCode.Int64)
        {
            value = n;
            return score;
        }
        if (code == TypeCode.Int32 && n is >= int.MinValue and <= int.MaxValue)
        {
            value = (int)n;
            return score;
        }
        try
        {
            value = Convert.ChangeType(n, target, CultureInfo.InvariantCulture);
            return score;
        }
        catch (OverflowException)
        {
            return -1;
        }
    }

    /// <summary>
    /// The managed string of the UTF-8 text <paramref name="bytes"/>: the kept instance for short strings seen
    /// before, so a script passing the same names and keys again makes no new strings.
    /// </summary>
    internal string Intern(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > LuaFastCall.MaxInternedLength * 3) return System.Text.Encoding.UTF8.GetString(bytes);
        Span<char> chars = stackalloc char[LuaFastCall.MaxInternedLength * 3];
        int count = System.Text.Encoding.UTF8.GetChars(bytes, chars);
        if (count > LuaFastCall.MaxInternedLength) return new string(chars[..count]);
        var lookup = _interned.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(chars[..count], out string? known)) return known;
        string made = new(chars[..count]);
        if (_interned.Count < LuaFastCall.MaxInternedStrings) _interned.Add(made);
        return made;
    }

    private readonly HashSet<string> _interned = new(StringComparer.Ordinal);

    private bool TryGetClass(KLua state, int index, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out LuaTypeBinding? binding)
    {
        binding = null;
        int abs = state.AbsIndex(index);
        state.RawGetInteger(LuaRegistry.Index, _classesRef);
        state.PushCopy(abs);
        bool found = state.RawGet(-2) == KLuaType.Number;
        if (found) binding = _bindings[(int)state.ToInteger(-1)];
        state.Pop(2);
        return found;
    }

    // The same native object always comes back as the same userdata while Lua holds it, so == and table keys work.
    private void PushHandle(KLua state, object obj, int metaRef)
    {
        bool byIdentity = !obj.GetType().IsValueType;
        if (byIdentity && _ids.TryGetValue(obj, out int known))
        {
            state.RawGetInteger(LuaRegistry.Index, _handlesRef);
            if (state.RawGetInteger(-1, known) == KLuaType.UserData)
            {
                state.Remove(-2);
                return;
            }
            state.Pop(2);
        }
        IntPtr block = state.NewUserData(2 * sizeof(int));
        (int id, int generation) = _objects.Add(obj);
        Marshal.WriteInt32(block, id);
        Marshal.WriteInt32(block, sizeof(int), generation);
        state.RawGetInteger(LuaRegistry.Index, metaRef);
        state.SetMetaTable(-2);
        if (!byIdentity) return;
        _ids[obj] = id;
        state.RawGetInteger(LuaRegistry.Index, _handlesRef);
        state.PushCopy(-2);
        state.RawSetInteger(-2, id);
        state.Pop(1);
    }

    private void ReleaseHandle(int id, int generation)
    {
        if (!_objects.Remove(id, generation, out object? obj)) return;
        if (_ids.TryGetValue(obj, out int current) && current == id) _ids.Remove(obj);
    }

    private LuaTypeBinding? NearestBinding(Type type)
    {
        if (_nearestBinding.TryGetValue(type, out LuaTypeBinding? found)) return found;
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (_bindingByType.TryGetValue(t, out found)) break;
        }
        _nearestBinding[type] = found;
        return found;
    }

    /// <summary>A float as the double that prints the same, so 0.016f arrives in Lua as 0.016.</summary>
    /// <remarks>
    /// The shortest decimal that reads back as the float has at most 9 significant digits. Rounding to 6, 7, 8
    /// and 9 digits in turn and keeping the first that reads back gives that decimal (at 6 digits the decimal
    /// spacing is wider than the float's, so a shorter one is found there too). Whole numbers up to 2^24 are
    /// exact as they stand; the text round trip remains for magnitudes where rounding to decimals does not apply.
    /// </remarks>
    internal static double FloatToDouble(float f)
    {
        if (float.IsNaN(f) || float.IsInfinity(f) || f == 0f) return f;
        double d = f;
        if (d == Math.Floor(d) && Math.Abs(d) <= 16777216) return d;
        double magnitude = Math.Abs(d);
        if (magnitude >= 1e-6 && magnitude < 1e8)
        {
            int exponent = (int)Math.Floor(Math.Log10(magnitude));
            for (int digits = 6; digits <= 9; digits++)
            {
                int decimals = digits - 1 - exponent;
                if (decimals < 0 || decimals > 15) break;
                double rounded = Math.Round(d, decimals, MidpointRounding.ToEven);
                if ((float)rounded == f) return rounded;
            }
        }
        return double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    }
}
