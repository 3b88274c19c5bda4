/*
 * Checks that the static Preferences calls go to the store held in Preferences.Current and throw
 * while it is null. That property is shared by the whole process, so the test restores the
 * previous store in a finally block.
 */
using Brindlow.Engine.Tests.Networking;

namespace Brindlow.Engine.Tests.Core;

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
        PreferenceStore? previous = Preferences.Current;
        try
        {
            Preferences.Current = null;
            Assert.Throws<InvalidOperationException>(() => Preferences.GetInt("x"));

            Preferences.Current = Preferences.Open(_path);
            Preferences.SetString("lang", "fr");
            Assert.Equal("fr", Preferences.GetString("lang"));
            // Opens the file a second time without any save call in between, so SetString alone
            // must have made the value available there.
            Assert.Equal("fr", PreferenceStore.Open(_path).GetString("lang"));
        }
        finally
        {
            Preferences.Current = previous;
        }
    }
}
