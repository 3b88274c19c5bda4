/*
 * Checks that LocalStorage keeps its values in the engine's preferences and returns the caller's
 * default for a key that was not written. Each test gets its own temporary folder and a headless
 * engine whose preferences are opened on a file there. LocalStorage is static, so its backend is
 * replaced for each test once that engine exists.
 */
using Brindlow.Engine;
using Brindlow.Engine.Hosting;

namespace Corrane.Framework.Tests.Core;

[Collection(FrameworkCollection.Name)]
public sealed class LocalStorageTests : IDisposable
{
    private readonly TempDir _temp = new();
    private string m_dir => _temp.Path;
    private readonly HeadlessHost m_host;

    public LocalStorageTests()
    {
        m_host = new HeadlessHost(new EngineOptions { Preferences = Preferences.Open(PrefsFile) });
        // This must follow the creation of the host, so that the backend works on the host's
        // preference file, which the tests open again to check.
        LocalStorage.Backend = LocalStorage.CreateBackend();
    }

    private string PrefsFile => Path.Combine(m_dir, "prefs.json");

    public void Dispose()
    {
        // The engine goes first, while the folder holding its preference file still exists.
        m_host.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Number and stored name are both pinned: renaming a member would make values saved under the
    /// old name unreachable.
    /// </summary>
    [Theory]
    [InlineData(StorageKey.kUID, 0, "kUID")]
    [InlineData(StorageKey.kUserName, 1, "kUserName")]
    [InlineData(StorageKey.kAppBundle, 2, "kAppBundle")]
    [InlineData(StorageKey.kRecentLog, 3, "kRecentLog")]
    [InlineData(StorageKey.kHasQuitFlag, 4, "kHasQuitFlag")]
    public void Each_key_is_stored_in_the_engine_preferences_under_its_member_name(StorageKey key, int value, string storedName)
    {
        Assert.Equal(value, (int)key);
        if (key == StorageKey.kHasQuitFlag) LocalStorage.SetInt(key, 1);
        else LocalStorage.SetString(key, "text");

        // Written through: a store opened afresh on the same file sees the value under the member name.
        PreferenceStore reopened = Preferences.Open(PrefsFile);
        if (key == StorageKey.kHasQuitFlag)
        {
            Assert.Equal(1, reopened.GetInt(storedName, 0));
            Assert.Equal(1, LocalStorage.GetInt(key, 0));
        }
        else
        {
            // The default "d" differs from the stored "text", so a missing entry cannot pass for a
            // saved one.
            Assert.Equal("text", reopened.GetString(storedName, "d"));
            Assert.Equal("text", LocalStorage.GetString(key, "d"));
        }
    }

    [Fact]
    public void A_fresh_install_gives_the_readers_defaults()
    {
        Assert.Equal(0, LocalStorage.GetInt(StorageKey.kHasQuitFlag, 0));
        Assert.Equal("1234", LocalStorage.GetString(StorageKey.kUID, "1234"));
        Assert.Equal("0.0.0", LocalStorage.GetString(StorageKey.kAppBundle, "0.0.0"));
        Assert.Equal("", LocalStorage.GetString(StorageKey.kRecentLog, ""));
    }
}
