/*
 * Asks LuaAssignability.IsAssignable and the runtime the same question for every ordered pair from
 * one list of types, so each type is tried as target, as source and against itself. A type added
 * to the list is checked against all the others with no further change.
 */
using System.Collections;

namespace Corrane.Framework.Tests.Lua.Host;

/// <summary>The registration's quick assignability check answers exactly as <see cref="Type.IsAssignableFrom"/>.</summary>
public class LuaAssignabilityTests
{
    /// <summary>
    /// The list reaches past plain inheritance: generic variance (Func&lt;string&gt; to
    /// Func&lt;object&gt;), array covariance (string[] to object[]), int to int?, enums to Enum and
    /// ValueType, and interfaces.
    /// </summary>
    private static readonly Type[] Types =
    [
        typeof(object), typeof(ValueType), typeof(Enum), typeof(string), typeof(int), typeof(int?), typeof(DayOfWeek),
        typeof(SelectionBase), typeof(SelectionDerived), typeof(Exception), typeof(ArgumentException),
        typeof(ArgumentNullException), typeof(IEnumerable), typeof(IEnumerable<object>), typeof(IEnumerable<string>),
        typeof(List<string>), typeof(ICollection<int>), typeof(IDisposable), typeof(Stream), typeof(MemoryStream),
        typeof(Math), typeof(Array), typeof(string[]), typeof(object[]), typeof(Delegate), typeof(MulticastDelegate),
        typeof(Func<object>), typeof(Func<string>), typeof(Action), typeof(Brindlow.Engine.EngineObject),
        typeof(Brindlow.Engine.Component), typeof(Brindlow.Engine.Transform), typeof(Brindlow.Engine.GameObject),
        typeof(IComparable), typeof(IComparable<int>),
    ];

    [Fact]
    public void Every_pair_answers_as_the_runtime()
    {
        // Mismatches are gathered first, so one failing run names every wrong pair and not just
        // the first.
        var wrong = new List<string>();
        foreach (Type target in Types)
            foreach (Type source in Types)
                if (LuaAssignability.IsAssignable(target, source) != target.IsAssignableFrom(source))
                    wrong.Add($"{target} from {source}");
        Assert.Empty(wrong);
    }
}
