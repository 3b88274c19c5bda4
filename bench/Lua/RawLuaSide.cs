using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using KLua = KeraLua.Lua;

namespace Brindlow.Bench.Lua;

/// <summary>
/// The baseline: a plain KeraLua state where BenchTarget is a table of hand-written C functions doing the same
/// work as the registered type (the object lives behind a GCHandle in a userdata), and C# calls Lua with a bare
/// lua_pcall of a function held by a registry reference.
/// </summary>
internal sealed class RawLuaSide : IDisposable
{
    private static readonly LuaFunction s_twice = Twice;
    private static readonly LuaFunction s_new = New;
    private static readonly LuaFunction s_add = AddMethod;
    private static readonly LuaFunction s_index = Index;
    private static readonly LuaFunction s_gc = Collect;
    private static KLua? s_state;

    // The raw static method behind the same Lua wrapper the shell puts around each native function (it turns the
    // error marker a native function returns into a Lua error in the caller): what that safety costs alone.
    private const string WrappedCode = """
        local RAISE = {}
        local error = error
        local function wrap(raw)
          return function(...)
            local r, msg = raw(...)
            if r == RAISE then error(msg, 2) end
            return r
          end
        end
        local W = { Twice = wrap(BenchTarget.Twice) }
        function benchLoop_wrapped(n) local s = 0 for i = 1, n do s = s + W.Twice(i) end return s end
        """;

    private readonly KLua _state;
    private readonly int _tickRef;
    private readonly int _add1Ref;
    private readonly Dictionary<string, int> _loopRefs = new();

    public RawLuaSide()
    {
        _state = new KLua();
        _state.Encoding = Encoding.UTF8;
        s_state = _state;

        _state.NewMetaTable("BenchTarget.instance");
        _state.NewTable();
        _state.PushCFunction(s_add);
        _state.SetField(-2, "Add");
        _state.PushCClosure(s_index, 1);
        _state.SetField(-2, "__index");
        _state.PushCFunction(s_gc);
        _state.SetField(-2, "__gc");
        _state.Pop(1);

        _state.NewTable();
        _state.PushCFunction(s_twice);
        _state.SetField(-2, "Twice");
        _state.PushCFunction(s_new);
        _state.SetField(-2, "New");
        _state.SetGlobal("BenchTarget");

        if (_state.DoString(LuaBench.ScriptCode)) throw new InvalidOperationException(_state.ToString(-1));
        if (_state.DoString(WrappedCode)) throw new InvalidOperationException(_state.ToString(-1));
        _tickRef = GlobalRef("benchTick");
        _add1Ref = GlobalRef("benchAdd1");
        foreach (string name in LuaBench.Loops.Append("wrapped")) _loopRefs[name] = GlobalRef("benchLoop_" + name);
    }

    public long CallLoop(string name, long n)
    {
        _state.RawGetInteger(LuaRegistry.Index, _loopRefs[name]);
        _state.PushInteger(n);
        Check(_state.PCall(1, 1, 0));
        long s = _state.ToInteger(-1);
        _state.Pop(1);
        return s;
    }

    public long PCallTick(int n)
    {
        KLua l = _state;
        for (int i = 0; i < n; i++)
        {
            l.RawGetInteger(LuaRegistry.Index, _tickRef);
            l.PushNumber(0.016);
            Check(l.PCall(1, 0, 0));
        }
        return 0;
    }

    public long PCallAdd1(int n)
    {
        KLua l = _state;
        long s = 0;
        for (int i = 0; i < n; i++)
        {
            l.RawGetInteger(LuaRegistry.Index, _add1Ref);
            l.PushInteger(i);
            Check(l.PCall(1, 1, 0));
            s += l.ToInteger(-1);
            l.Pop(1);
        }
        return s;
    }

    public void Dispose()
    {
        _state.Close();
        s_state = null;
    }

    private int GlobalRef(string name)
    {
        _state.GetGlobal(name);
        return _state.Ref(LuaRegistry.Index);
    }

    private void Check(LuaStatus status)
    {
        if (status != LuaStatus.OK) throw new InvalidOperationException(_state.ToString(-1));
    }

    private static BenchTarget Self(IntPtr l) =>
        (BenchTarget)GCHandle.FromIntPtr(Marshal.ReadIntPtr(RawLua.lua_touserdata(l, 1))).Target!;

    private static int Twice(IntPtr l)
    {
        RawLua.lua_pushinteger(l, BenchTarget.Twice(RawLua.lua_tointegerx(l, 1, IntPtr.Zero)));
        return 1;
    }

    private static int New(IntPtr l)
    {
        KLua state = s_state!;
        IntPtr block = state.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(new BenchTarget())));
        state.GetMetaTable("BenchTarget.instance");
        state.SetMetaTable(-2);
        return 1;
    }

    private static int AddMethod(IntPtr l)
    {
        RawLua.lua_pushinteger(l, Self(l).Add(RawLua.lua_tointegerx(l, 2, IntPtr.Zero)));
        return 1;
    }

    // __index: the property by a byte compare of the key (no string made), else the methods table (upvalue 1).
    private static unsafe int Index(IntPtr l)
    {
        IntPtr key = RawLua.lua_tolstring(l, 2, out UIntPtr len);
        if (key != IntPtr.Zero && new ReadOnlySpan<byte>((void*)key, (int)len).SequenceEqual("Value"u8))
        {
            RawLua.lua_pushinteger(l, Self(l).Value);
            return 1;
        }
        KLua state = s_state!;
        state.PushCopy(2);
        state.RawGet(KLua.UpValueIndex(1));
        return 1;
    }

    private static int Collect(IntPtr l)
    {
        GCHandle.FromIntPtr(Marshal.ReadIntPtr(RawLua.lua_touserdata(l, 1))).Free();
        return 0;
    }
}
