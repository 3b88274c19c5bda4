namespace Brindlow.TestKit;

/// <summary>Locations inside the repository, found from the test binaries.</summary>
public static class RepoPaths
{
    private static readonly Lazy<string> s_root = new(() =>
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Brindlow.slnx"))) return d.FullName;
        throw new InvalidOperationException("Repository root (Brindlow.slnx) not found above " + AppContext.BaseDirectory);
    });

    public static string Root => s_root.Value;

    public static string Combine(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>The build configuration the tests were built with (Debug or Release).</summary>
    public static string Configuration
    {
        get
        {
            string dir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
            string? parent = Path.GetFileName(Path.GetDirectoryName(dir));
            return parent is "Release" or "Debug" ? parent : "Debug";
        }
    }

    /// <summary>The built player's folder.</summary>
    public static string PlayerBin => Combine("player", "bin", Configuration, "net10.0");
}
