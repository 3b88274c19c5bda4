/*
 * Checks that the static Preferences class works only while an engine host with a store is alive.
 * Without one, Current is null and reads throw; with one, calls go to the store given in the
 * options, and disposing the host takes it away again.
 */
using Brindlow.Engine.Tests.Networking;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Storage;

/// <summary>
/// Preferences.Current is static, so these tests share a collection, whose members xUnit does not
/// run in parallel.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class PreferencesFacadeTests : IDisposable
{
    private readonly TempDir _temp = new();
    private string _root => _temp.Path;
    private readonly string _path;

    public PreferencesFacadeTests()
    {
        _path = Path.Combine(_root, "prefs.json");
    }

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void StaticFacade_UsesTheCurrentStore()
    {
        Assert.Null(Preferences.Current);
        Assert.Throws<InvalidOperationException>(() => Preferences.GetInt("x"));
        using (new Hosting.HeadlessHost())
        {
            Assert.Null(Preferences.Current);
            Assert.Throws<InvalidOperationException>(() => Preferences.GetInt("x"));
        }

        PreferenceStore store = Preferences.Open(_path);
        using (var host = new Hosting.HeadlessHost(new EngineOptions { Preferences = store }))
        {
            Assert.Same(store, Preferences.Current);
            Preferences.SetString("lang", "fr");
            Assert.Equal("fr", Preferences.GetString("lang"));
            // A second store reads the value while the host is still running, so it was written
            // before shutdown.
            Assert.Equal("fr", PreferenceStore.Open(_path).GetString("lang"));
        }
        // The store went with its engine: the next one starts without.
        Assert.Null(Preferences.Current);
    }
}
