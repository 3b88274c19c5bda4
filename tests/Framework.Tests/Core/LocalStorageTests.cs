namespace Corrane.Framework.Tests.Core;

[Collection(FrameworkCollection.Name)]
public sealed class LocalStorageTests : IDisposable
{
    private readonly RecordingBackend m_backend = new();

    public LocalStorageTests() => LocalStorage.Backend = m_backend;

    public void Dispose() => LocalStorage.Backend = LocalStorage.CreateBackend();

    [Theory]
    [InlineData(StorageKey.kUID, 0, "kUID")]
    [InlineData(StorageKey.kUserName, 1, "kUserName")]
    [InlineData(StorageKey.kAppBundle, 2, "kAppBundle")]
    [InlineData(StorageKey.kRecentLog, 3, "kRecentLog")]
    [InlineData(StorageKey.kHasQuitFlag, 4, "kHasQuitFlag")]
    public void Each_key_is_stored_under_its_member_name(StorageKey key, int value, string storedName)
    {
        Assert.Equal(value, (int)key);
        LocalStorage.SetString(key, "text");
        LocalStorage.SetInt(key, 7);
        Assert.Equal(("string", storedName, "text"), m_backend.Writes[0]);
        Assert.Equal(("int", storedName, "7"), m_backend.Writes[1]);
        Assert.Equal("text", LocalStorage.GetString(key, "d"));
        Assert.Equal(7, LocalStorage.GetInt(key, 0));
    }

    [Fact]
    public void A_fresh_install_gives_the_readers_defaults()
    {
        LocalStorage.Backend = LocalStorage.CreateBackend();
        Assert.Equal(0, LocalStorage.GetInt(StorageKey.kHasQuitFlag, 0));
        Assert.Equal("1234", LocalStorage.GetString(StorageKey.kUID, "1234"));
        Assert.Equal("0.0.0", LocalStorage.GetString(StorageKey.kAppBundle, "0.0.0"));
    }

    private sealed class RecordingBackend : IPreferenceBackend
    {
        private readonly MemoryPreferenceBackend m_inner = new();

        public List<(string Kind, string Key, string Value)> Writes { get; } = new();

        public string GetString(string key, string defaultValue) => m_inner.GetString(key, defaultValue);

        public void SetString(string key, string value)
        {
            Writes.Add(("string", key, value));
            m_inner.SetString(key, value);
        }

        public int GetInt(string key, int defaultValue) => m_inner.GetInt(key, defaultValue);

        public void SetInt(string key, int value)
        {
            Writes.Add(("int", key, value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            m_inner.SetInt(key, value);
        }
    }
}
