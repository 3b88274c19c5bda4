/*
 * Checks how DeviceIdentity derives a stable identifier and a device name. With a usable machine
 * id, the identifier is a hash of the salt and that id; otherwise it rests on a random value
 * stored in the data root. Each test works in its own temporary directory, and the Identity helper
 * builds a fresh instance per call, so repeated results cannot come from a field of an earlier
 * instance.
 */
using System.Security.Cryptography;
using System.Text;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Device;

public sealed class DeviceIdentityTests : IDisposable
{
    private const string MachineId = "0123456789abcdef0123456789abcdef";
    private readonly TempDir _temp = new();
    private string _root => _temp.Path;
    private readonly string _machineIdFile;

    public DeviceIdentityTests()
    {
        _machineIdFile = Path.Combine(_root, "machine-id");
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Names the temporary file as the only machine id source, which keeps the id of the computer
    /// running the tests out of the results.
    /// </summary>
    private DeviceIdentity Identity(string salt, string? dataRoot, string? name = null) =>
        new(salt, dataRoot, name, new[] { _machineIdFile });

    [Fact]
    public void WithMachineId_IdIsSaltedHash_NeverTheRawId()
    {
        // Written in upper case with a line end, while the expected hash uses the plain lower-case
        // form, so the value must be trimmed and lower-cased before hashing.
        File.WriteAllText(_machineIdFile, MachineId.ToUpperInvariant() + "\n");

        string id = Identity("app.one", null).UniqueIdentifier;

        string expected = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("app.one\n" + MachineId)));
        Assert.Equal(expected, id);
        Assert.DoesNotContain(MachineId, id);
        Assert.Equal(id, Identity("app.one", _root).UniqueIdentifier);
        Assert.NotEqual(id, Identity("app.two", null).UniqueIdentifier);
        // The machine id was enough, so no random id was stored, even for the instance above that
        // was given a data root.
        Assert.False(File.Exists(Path.Combine(_root, DeviceIdentity.StoredIdFileName)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("uninitialized\n")]
    [InlineData("00000000000000000000000000000000")]
    public void WithoutUsableMachineId_ARandomIdIsKeptInTheDataRoot(string? machineIdContent)
    {
        // The null case leaves the file absent; the others write content that must not count as an
        // id.
        if (machineIdContent != null) File.WriteAllText(_machineIdFile, machineIdContent);
        string dataA = Path.Combine(_root, "a");
        string dataB = Path.Combine(_root, "b");

        string first = Identity("app", dataA).UniqueIdentifier;

        Assert.Matches("^[0-9a-f]{64}$", first);
        Assert.Equal(first, Identity("app", dataA).UniqueIdentifier);
        // Same salt but another directory, so the difference comes from the random id kept there.
        Assert.NotEqual(first, Identity("app", dataB).UniqueIdentifier);
        string stored = File.ReadAllText(Path.Combine(dataA, DeviceIdentity.StoredIdFileName)).Trim();
        // The stored value must not appear within the identifier that callers see.
        Assert.DoesNotContain(stored, first);
    }

    [Fact]
    public void DamagedStoredId_IsReplaced()
    {
        string file = Path.Combine(_root, DeviceIdentity.StoredIdFileName);
        File.WriteAllText(file, "not an id");

        string id = Identity("app", _root).UniqueIdentifier;

        // The unreadable content has given way to 32 hex digits, and the next instance must arrive
        // at the same identifier from them.
        Assert.Matches("^[0-9a-f]{32}$", File.ReadAllText(file).Trim());
        Assert.Equal(id, Identity("app", _root).UniqueIdentifier);
    }

    [Fact]
    public void DeviceName_ComesFromTheSetting_ElseTheHostName()
    {
        Assert.Equal("Test Phone", Identity("app", null, "  Test Phone ").DeviceName);
        // An empty setting counts as not set, while the padded name above is trimmed and used.
        Assert.Equal(System.Net.Dns.GetHostName(), Identity("app", null, "").DeviceName);
    }
}
