using System.Reflection;
using System.Text;
using KLua = KeraLua.Lua;

namespace Corrane;

/// <summary>
/// The overloads of one method name (or the constructors, or one operator) of a registered type. A call picks
/// the overload whose parameters take the Lua arguments best; ties go to the one declared first. An instance
/// group may hold extension methods: static methods whose first parameter receives the object.
/// </summary>
internal sealed class LuaMethodGroup
{
    private readonly MethodBase[] _overloads;
    private readonly ParameterInfo[][] _parameters;
    private readonly int[] _required;
    private readonly bool[] _returnsVoid;
    private readonly bool[] _isExtension;
    // Per overload: its declared parameters when some are out parameters, else null.
    private readonly ParameterInfo[]?[] _outs;
    private readonly object?[] _invokers;
    private readonly int _maxParameters;
    // The typed call of a single-overload method, made once the method has been called a few times.
    private LuaCallStub? _stub;
    private int _calls;

    public LuaMethodGroup(string displayName, bool hasSelf, IReadOnlyList<MethodBase> overloads, Type? valueTypeDefault = null,
        Type? selfType = null)
    {
        DisplayName = displayName;
        SelfType = selfType ?? (overloads.Count > 0 ? overloads[0].DeclaringType ?? typeof(object) : typeof(object));
        HasSelf = hasSelf;
        // Plain loops: a registration makes thousands of groups at start-up.
        int n = overloads.Count;
        _overloads = new MethodBase[n];
        _isExtension = new bool[n];
        _outs = new ParameterInfo[]?[n];
        _parameters = new ParameterInfo[n][];
        _required = new int[n];
        _returnsVoid = new bool[n];
        _maxParameters = 0;
        for (int i = 0; i < n; i++)
        {
            MethodBase o = overloads[i];
            _overloads[i] = o;
            _isExtension[i] = hasSelf && o.IsStatic;
            // An extension method's first parameter is the object; the Lua arguments fill the rest.
            ParameterInfo[] all = o.GetParameters();
            ParameterInfo[] declared = _isExtension[i] ? all[1..] : all;
            // Out parameters take no Lua argument: their values follow the result.
            int outs = 0;
            foreach (ParameterInfo p in declared) if (LuaMemberFilter.IsOutOnly(p)) outs++;
            _outs[i] = outs > 0 ? declared : null;
            ParameterInfo[] taken = declared;
            if (outs > 0)
            {
                taken = new ParameterInfo[declared.Length - outs];
                int k = 0;
                foreach (ParameterInfo p in declared) if (!LuaMemberFilter.IsOutOnly(p)) taken[k++] = p;
            }
            _parameters[i] = taken;
            int required = 0;
            foreach (ParameterInfo p in taken) if (!p.IsOptional) required++;
            _required[i] = required;
            _returnsVoid[i] = o is MethodInfo mi && mi.ReturnType == typeof(void);
            _maxParameters = Math.Max(_maxParameters, taken.Length);
        }
        ValueTypeDefault = valueTypeDefault;
        _invokers = new object?[n];
    }

    /// <summary>True when an overload has out parameters: a call may give more than one result.</summary>
    public bool HasOutParameters => Array.Exists(_outs, o => o is not null);

    /// <summary>The methods (or constructors) a call chooses from.</summary>
    public IReadOnlyList<MethodBase> Overloads => _overloads;

    /// <summary>True for an overload that is an extension method called on the object.</summary>
    public bool IsExtension(int overload) => _isExtension[overload];

    /// <summary>"Type.Method", for error messages.</summary>
    public string DisplayName { get; }

    /// <summary>The type the object a method runs on must have.</summary>
    public Type SelfType { get; }

    private Func<object, bool>? _selfCheck;

    /// <summary>True when the first Lua argument is the object the method runs on.</summary>
    public bool HasSelf { get; }

    /// <summary>For a struct's constructor group: the type whose default value a call with no argument makes.</summary>
    public Type? ValueTypeDefault { get; }

    /// <summary>
    /// Calls the best overload with the Lua arguments from <paramref name="first"/> to the top and pushes the
    /// result; returns the number of results pushed.
    /// </summary>
    public int Invoke(KLua state, LuaBridge bridge, object? self, int first)
    {
        if (_stub is not null)
        {
            int pushed = _stub(bridge, state, self, first, DisplayName);
            if (pushed >= 0) return pushed;
        }
        else if (_calls < LuaFastCall.CallsBeforeStub && ++_calls == LuaFastCall.CallsBeforeStub)
        {
            _stub = MakeStub();
        }
        int top = LuaRaw.lua_gettop(state.Handle);
        int argc = Math.Max(0, top - first + 1);
        if (argc == 0 && ValueTypeDefault is not null)
        {
            bridge.Push(state, Activator.CreateInstance(ValueTypeDefault));
            return 1;
        }
        if (_maxParameters > LuaArgBuffer.Capacity) return InvokeWithArrays(state, bridge, self, first, argc);

        // Converted arguments live on the stack: the candidate being tried and the best so far.
        var candidate = new LuaArgBuffer();
        var chosenArgs = new LuaArgBuffer();
        int best = -1;
        int bestScore = int.MinValue;
        for (int i = 0; i < _overloads.Length; i++)
        {
            ParameterInfo[] ps = _parameters[i];
            if (argc > ps.Length || argc < _required[i]) continue;
            Span<object?> args = candidate[..ps.Length];
            if (!TryFill(state, bridge, ps, first, argc, args, out int score) || score <= bestScore) continue;
            best = i;
            bestScore = score;
            args.CopyTo(chosenArgs);
            // A single overload needs no second copy: nothing else can be tried.
            if (_overloads.Length == 1) break;
        }
        if (best < 0)
            throw new LuaBindingException($"{DisplayName}: no overload takes ({DescribeArguments(state, first, argc)})");
        Span<object?> callArgs = ((Span<object?>)chosenArgs)[.._parameters[best].Length];
        if (_outs[best] is not null) return CallWithOuts(state, bridge, best, self, callArgs.ToArray());
        return Finish(state, bridge, best, Call(best, self, callArgs));
    }

    // Methods with more parameters than the stack buffer holds: the same choice with arrays.
    private int InvokeWithArrays(KLua state, LuaBridge bridge, object? self, int first, int argc)
    {
        int best = -1;
        int bestScore = int.MinValue;
        object?[]? bestArgs = null;
        for (int i = 0; i < _overloads.Length; i++)
        {
            ParameterInfo[] ps = _parameters[i];
            if (argc > ps.Length || argc < _required[i]) continue;
            var args = new object?[ps.Length];
            if (TryFill(state, bridge, ps, first, argc, args, out int score) && score > bestScore)
            {
                best = i;
                bestScore = score;
                bestArgs = args;
            }
        }
        if (best < 0)
            throw new LuaBindingException($"{DisplayName}: no overload takes ({DescribeArguments(state, first, argc)})");
        if (_outs[best] is not null) return CallWithOuts(state, bridge, best, self, bestArgs!);
        return Finish(state, bridge, best, Call(best, self, bestArgs));
    }

    /// <summary>Whether <paramref name="self"/> may stand for the object of a ':' call.</summary>
    public bool AcceptsSelf(object self) => _selfCheck is { } check ? check(self) : SelfType.IsInstanceOfType(self);

    private LuaCallStub? MakeStub()
    {
        if (_overloads.Length != 1 || _overloads[0] is not MethodInfo method) return null;
        try
        {
            // A member called often enough for a stub gets its object check compiled too (a type test the JIT
            // makes against the one type, instead of a lookup through the type object).
            if (HasSelf && _selfCheck is null) _selfCheck = LuaFastCall.TypeTest(SelfType);
            return LuaFastCall.ForMethod(method, _isExtension[0]);
        }
        catch (Exception)
        {
            // A member the stub builder cannot express keeps the general path.
            return null;
        }
    }

    private static bool TryFill(KLua state, LuaBridge bridge, ParameterInfo[] ps, int first, int argc, Span<object?> args, out int score)
    {
        score = 0;
        for (int a = 0; a < ps.Length; a++)
        {
            if (a >= argc)
            {
                args[a] = ps[a].HasDefaultValue ? ps[a].DefaultValue : Type.Missing;
                continue;
            }
            int s = bridge.TryConvert(state, first + a, ps[a].ParameterType, out args[a]);
            if (s < 0) return false;
            score += s;
        }
        return true;
    }

    // The invokers are made on an overload's first call: most exposed methods are never called by a script.
    private object? Call(int index, object? self, Span<object?> args)
    {
        MethodBase chosen = _overloads[index];
        try
        {
            if (_isExtension[index])
            {
                var withSelf = new object?[args.Length + 1];
                withSelf[0] = self;
                args.CopyTo(withSelf.AsSpan(1));
                if (Array.IndexOf(withSelf, Type.Missing) >= 0) return chosen.Invoke(null, withSelf);
                var ext = (MethodInvoker)(_invokers[index] ??= MethodInvoker.Create(chosen));
                return ext.Invoke(null, withSelf.AsSpan());
            }
            if (args.Contains(Type.Missing))
                return chosen is ConstructorInfo c ? c.Invoke(args.ToArray()) : chosen.Invoke(self, args.ToArray());
            if (chosen is ConstructorInfo ctor)
            {
                var invoker = (ConstructorInvoker)(_invokers[index] ??= ConstructorInvoker.Create(ctor));
                return invoker.Invoke(args);
            }
            var method = (MethodInvoker)(_invokers[index] ??= MethodInvoker.Create(chosen));
            return method.Invoke(self, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new LuaBindingException(DisplayName + ": " + LuaBridge.Describe(e.InnerException), e.InnerException);
        }
        catch (Exception e) when (e is not LuaBindingException)
        {
            throw new LuaBindingException(DisplayName + ": " + LuaBridge.Describe(e), e);
        }
        finally
        {
            // The buffer may be an array kept by nobody else, but do not let it hold objects past the call.
            args.Clear();
        }
    }

    // A method with out parameters: the Lua arguments fill the other parameters in order; the result (when the
    // method has one) is pushed first, then each out value in declaration order.
    private int CallWithOuts(KLua state, LuaBridge bridge, int index, object? self, object?[] luaArgs)
    {
        ParameterInfo[] declared = _outs[index]!;
        int offset = _isExtension[index] ? 1 : 0;
        var full = new object?[declared.Length + offset];
        if (offset == 1) full[0] = self;
        int next = 0;
        for (int p = 0; p < declared.Length; p++)
        {
            if (LuaMemberFilter.IsOutOnly(declared[p])) continue;
            object? value = luaArgs[next++];
            // A missing optional argument: reflection fills in its default.
            full[p + offset] = value;
        }
        object? result;
        try
        {
            result = _overloads[index].Invoke(offset == 1 ? null : self, full);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new LuaBindingException(DisplayName + ": " + LuaBridge.Describe(e.InnerException), e.InnerException);
        }
        catch (Exception e) when (e is not LuaBindingException)
        {
            throw new LuaBindingException(DisplayName + ": " + LuaBridge.Describe(e), e);
        }
        int pushed = Finish(state, bridge, index, result);
        for (int p = 0; p < declared.Length; p++)
        {
            if (!LuaMemberFilter.IsOutOnly(declared[p])) continue;
            bridge.Push(state, full[p + offset]);
            pushed++;
        }
        return pushed;
    }

    private int Finish(KLua state, LuaBridge bridge, int index, object? result)
    {
        if (_returnsVoid[index]) return 0;
        bridge.Push(state, result);
        return 1;
    }

    private static string DescribeArguments(KLua state, int first, int argc)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < argc; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(state.TypeName(state.Type(first + i)));
        }
        return sb.ToString();
    }
}
