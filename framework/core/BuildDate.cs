using System.Globalization;
using System.Reflection;
using Brindlow.Engine;

namespace Corrane;

/// <summary>The program's build time, derived from its version number; the component removes its object at once.</summary>
public sealed class BuildDate : Behaviour
{
    private static readonly DateTime s_epoch = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    protected override void Start() => Destroy(GameObject);

    /// <summary>Version number of the program's main code module.</summary>
    public static System.Version Version()
    {
        Assembly main = Assembly.GetEntryAssembly() ?? typeof(BuildDate).Assembly;
        return main.GetName().Version ?? new System.Version(0, 0, 0, 0);
    }

    /// <summary>1 January 2000 plus Build days plus twice Revision seconds.</summary>
    public static DateTime BuildTs() => BuildTs(Version());

    internal static DateTime BuildTs(System.Version v) =>
        s_epoch.AddDays(Math.Max(0, v.Build)).AddSeconds(2.0 * Math.Max(0, v.Revision));

    /// <summary>The build time formatted with a date-time format string.</summary>
    public static string ToString(string format) => BuildTs().ToString(format, CultureInfo.InvariantCulture);
}
