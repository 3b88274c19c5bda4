using System.Reflection;
using System.Text;
using KLua = KeraLua.Lua;

namespace Corrane;

/// <summary>
/// The overloads of one method name (or the constructors, or one operator) of a registered type. A call picks
/// the overload whose parameters take the Lua arguments best; ties go to the one declared first.
/// </summary>
internal sealed class LuaMethodGroup
{
    private readonly MethodBase[] _overloads;
    private readonly ParameterInfo[][] _parameters;
    private readonly int[] _required;

    public LuaMethodGroup(string displayName, bool hasSelf, IReadOnlyList<MethodBase> overloads, Type? valueTypeDefault = null)
    {
        DisplayName = displayName;
        SelfType = overloads.Count > 0 ? overloads[0].DeclaringType ?? typeof(object) : typeof(object);
        HasSelf = hasSelf;
        _overloads = overloads.ToArray();
        _parameters = _overloads.Select(o => o.GetParameters()).ToArray();
        _required = _parameters.Select(ps => ps.Count(p => !p.IsOptional)).ToArray();
        ValueTypeDefault = valueTypeDefault;
    }

    /// <summary>"Type.Method", for error messages.</summary>
    public string DisplayName { get; }

    /// <summary>The type the object a method runs on must have.</summary>
    public Type SelfType { get; }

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
        int top = state.GetTop();
        int argc = Math.Max(0, top - first + 1);
        if (argc == 0 && ValueTypeDefault is not null)
        {
            bridge.Push(state, Activator.CreateInstance(ValueTypeDefault));
            return 1;
        }

        int best = -1;
        int bestScore = int.MinValue;
        object?[]? bestArgs = null;
        for (int i = 0; i < _overloads.Length; i++)
        {
            ParameterInfo[] ps = _parameters[i];
            if (argc > ps.Length || argc < _required[i]) continue;
            var args = new object?[ps.Length];
            int score = 0;
            bool fits = true;
            for (int a = 0; a < ps.Length; a++)
            {
                if (a >= argc)
                {
                    args[a] = ps[a].HasDefaultValue ? ps[a].DefaultValue : Type.Missing;
                    continue;
                }
                int s = bridge.TryConvert(state, first + a, ps[a].ParameterType, out args[a]);
                if (s < 0)
                {
                    fits = false;
                    break;
                }
                score += s;
            }
            if (fits && score > bestScore)
            {
                best = i;
                bestScore = score;
                bestArgs = args;
            }
        }
        if (best < 0)
            throw new LuaBindingException($"{DisplayName}: no overload takes ({DescribeArguments(state, first, argc)})");

        object? result;
        MethodBase chosen = _overloads[best];
        try
        {
            result = chosen is ConstructorInfo ctor ? ctor.Invoke(bestArgs) : chosen.Invoke(self, bestArgs);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new LuaBindingException(DisplayName + ": " + LuaBridge.Describe(e.InnerException), e.InnerException);
        }
        if (chosen is MethodInfo mi && mi.ReturnType == typeof(void)) return 0;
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
