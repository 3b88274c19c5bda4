using System.Runtime.CompilerServices;

namespace Corrane.Framework.Tests.Content;

/// <summary>Fixture files kept beside the test sources, read in place.</summary>
internal static class Fixtures
{
    public static string PathOf(string name) => Path.Combine(Folder(), "Fixtures", name);

    public static byte[] Bytes(string name) => File.ReadAllBytes(PathOf(name));

    private static string Folder([CallerFilePath] string source = "") => Path.GetDirectoryName(source)!;
}
