using Brindlow.Engine.Tests.Networking;

namespace Brindlow.Engine.Tests.Storage;

[Collection(EngineStateCollection.Name)]
public sealed class PreferencesFacadeTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brindlow-prefs-facade-" + Guid.NewGuid().ToString("N"));
    private readonly string _path;

    public PreferencesFacadeTests()
    {
        Directory.CreateDirectory(_root);
        _path = Path.Combine(_root, "prefs.json");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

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
            Assert.Equal("fr", PreferenceStore.Open(_path).GetString("lang"));
        }
        // The store went with its engine: the next one starts without.
        Assert.Null(Preferences.Current);
    }
}
