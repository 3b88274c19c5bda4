/*
 * Runs Utils.InstantiateFromResourcesPath against a resources folder written under the host's data
 * root. Each row pairs a path with the exact error text it must log, and a null error marks the
 * row that must load. The log capture opens after the files are written and just before the call,
 * so the messages checked come from that call.
 */
using Brindlow.Engine;
using Corrane.Framework.Tests.Content;
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Resources;

/// <summary>Built-in resources by path.</summary>
[Collection(FrameworkCollection.Name)]
public sealed class BuiltinResourceTests
{
    [Theory]
    [InlineData("Version/AppVersion", null)]
    [InlineData("", "GameUtil.InstantiateFromResourcesPath: Null or empty resource file path!")]
    [InlineData(null, "GameUtil.InstantiateFromResourcesPath: Null or empty resource file path!")]
    [InlineData("Version/Missing", "GameUtil.InstantiateFromResourcesPath: Can not get resource from path: Version/Missing")]
    [InlineData("../outside", "GameUtil.InstantiateFromResourcesPath: Can not get resource from path: ../outside")]
    public void InstantiateFromResourcesPath_loads_the_resource_or_logs_why_not(string? path, string? error)
    {
        using var host = new ResourcesHost();
        Directory.CreateDirectory(Path.Combine(host.DataRoot, "resources", "Version"));
        // The row asks for this file without its extension, so the lookup has to match AppVersion
        // to AppVersion.txt.
        File.WriteAllText(Path.Combine(host.DataRoot, "resources", "Version", "AppVersion.txt"), "1.4.0");
        // The file really exists one level above the resources folder, so the null for
        // "../outside" cannot be put down to a missing file.
        File.WriteAllText(Path.Combine(host.DataRoot, "outside.txt"), "not a resource");
        using var log = new LogCapture();

        EngineObject? loaded = Utils.InstantiateFromResourcesPath(path);

        if (error is null)
        {
            Assert.Equal("1.4.0", Assert.IsType<TextAsset>(loaded).Text);
            Assert.DoesNotContain(log.Messages, m => m.Type == LogType.Error);
            // Loaded, not copied into the scene.
            Assert.Null(GameObject.Find("AppVersion"));
        }
        else
        {
            Assert.Null(loaded);
            Assert.Contains((error, LogType.Error), log.Messages);
        }
    }
}
