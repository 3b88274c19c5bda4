/*
 * Offers native members for Lua tests to call, read and write across the bridge. Methods such as
 * Describe and Join return text that shows which overload ran or which arguments arrived, so a
 * script can check a call by its result. Subscribe, Unsubscribe and FireCount work together on the
 * Fired event. Secret, Kind, Method and Handoff return objects that the sandbox tests try to reach
 * through.
 */
using System.Reflection;

namespace Corrane.Framework.Tests.Lua.Host;

/// <summary>A native type registered only in tests, with one member of each shape scripts meet.</summary>
public class LuaProbe
{
    public int Count;
    public float Ratio;
    public string? Label { get; set; }
    public ProbeMode Mode { get; set; }
    public Action? Callback;
    public Action<float>? FloatCallback;

    public event Action? Fired;

    /// <summary>Written by one test only.</summary>
    public static string Tag { get; set; } = "static";

    public LuaProbe()
    {
    }

    public LuaProbe(string label) => Label = label;

    public string Describe(int n) => "int:" + n;

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on any machine, so 1.5 gives
    /// "float:1.5".
    /// </summary>
    public string Describe(float f) => "float:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string Describe(string s) => "string:" + s;

    public string Describe(LuaProbe other) => "probe:" + other.Label;

    public string Join(string a, string b = "default") => a + "+" + b;

    public void Subscribe(Action handler) => Fired += handler;

    public void Unsubscribe(Action handler) => Fired -= handler;

    /// <summary>
    /// An event without handlers is null, so that case returns 0 before the call; two handlers run
    /// once each and give 2.
    /// </summary>
    public int FireCount()
    {
        if (Fired is null) return 0;
        Fired();
        return Fired.GetInvocationList().Length;
    }

    public int Apply(Func<int, int> f, int x) => f(x);

    public string CallBack(Func<string, string> f, string x) => f(x);

    public LuaProbe Self() => this;

    public LuaProbe Other() => new("other");

    public object Secret() => new Hidden();

    /// <summary>
    /// The lambda captures this probe, so running the returned delegate raises this probe's own
    /// Count.
    /// </summary>
    public Action Handoff() => () => Count++;

    public Type Kind() => typeof(LuaProbe);

    public MethodInfo Method() => typeof(LuaProbe).GetMethod(nameof(Self))!;

    public string NameOf(Type type) => type.Name;

    public int[] Numbers() => [10, 20, 30];

    public void Throw(string message) => throw new InvalidOperationException(message);

    public static int Twice(int x) => x * 2;

    public static LuaProbe operator +(LuaProbe a, LuaProbe b) => new(a.Label + b.Label);

    public override string ToString() => "LuaProbe(" + Label + ")";

    /// <summary>Unregistered: reaches Lua only as an opaque handle.</summary>
    public sealed class Hidden
    {
        public string Password = "x";
    }
}
