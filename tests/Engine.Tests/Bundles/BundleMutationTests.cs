/*
 * Damages valid bundles at random and checks that BundleReader either opens the result or refuses
 * it with a BundleFormatException. ValidBundle supplies the starting bytes, Mutate returns a
 * damaged copy, and TryUse opens that copy and reads its assets, returning true or false. One test
 * counts both outcomes under small limits; the other compares memory with file reading. Fixed
 * seeds make the runs repeatable, so a change in how often or in what order Mutate draws numbers
 * gives different damage.
 */
using System.Security.Cryptography;
using Brindlow.Engine.Bundles;
using Brindlow.TestKit;

namespace Brindlow.Engine.Tests.Bundles;

public sealed class BundleMutationTests : IDisposable
{
    private static readonly ECDsa UnrelatedKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    private readonly TempDir _temp = new();

    public void Dispose() => _temp.Dispose();

    private static byte[] ValidBundle(bool signed)
    {
        // The key lives until ToArray has signed the bytes and is then gone, so callers can check
        // the signature just against an unrelated key.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var writer = new BundleWriter("mutation.qbundle") { SigningKey = signed ? key : null };
        writer.Add("Assets/Lua/Launcher.lua.bytes", "TextAsset", "return { start = true }"u8, "{\"v\":1}");
        writer.Add("Assets/Art/Logo.png", "Texture2D", new byte[40], "{\"w\":4,\"h\":4}");
        // An empty asset and, below it, a path with multi-byte characters give the damage zero
        // lengths and UTF-8 sequences to break.
        writer.Add("Assets/Empty.txt", "TextAsset", ReadOnlySpan<byte>.Empty);
        writer.Add("Assets/Loc/中文.bytes", "TextAsset", "键=值"u8);
        return writer.ToArray();
    }

    /// <summary>Opens and uses the bundle the way a loader would; any failure other than a format error escapes.</summary>
    private static bool TryUse(byte[] bytes, BundleReaderOptions options)
    {
        try
        {
            using var reader = BundleReader.FromBytes(bytes, options);
            foreach (var name in reader.GetAllAssetNames())
            {
                var entry = reader.FindEntry(name);
                Assert.NotNull(entry);
                Assert.Equal(entry.Length, reader.ReadAsset(entry).Length);
                // The result is ignored because a short name may belong to several entries; the
                // call just has to return without throwing.
                reader.FindEntry(entry.ShortName);
            }
            // Damage may also hit the signature block, so verification has to cope with it. The
            // answer does not matter here.
            reader.VerifySignature(UnrelatedKey);
            return true;
        }
        catch (BundleFormatException)
        {
            return false;
        }
    }

    [Theory]
    [InlineData(false, 20260101)]
    [InlineData(true, 20260102)]
    public void Random_damage_only_ever_opens_or_fails_with_a_format_error(bool signed, int seed)
    {
        var valid = ValidBundle(signed);
        var random = new Random(seed);
        // Small caps make damaged counts and lengths hit the limits as well as the bounds checks.
        var options = new BundleReaderOptions { MaxEntryCount = 16, MaxAssetBytes = 1 << 16, MaxMetadataBytes = 256, MaxTableBytes = 4096 };
        int opened = 0, refused = 0;

        for (int round = 0; round < 2500; round++)
        {
            var bytes = Mutate(valid, random);
            if (TryUse(bytes, options)) opened++;
            else refused++;
        }

        // Both outcomes must occur, or the mutations are not reaching the checks.
        Assert.True(opened > 0 && refused > 0, $"opened {opened}, refused {refused}");
    }

    [Fact]
    public void Damaged_files_fail_the_same_way_through_the_file_reader()
    {
        var valid = ValidBundle(signed: true);
        var random = new Random(7);
        string path = _temp.Combine("m.qbundle");
        for (int round = 0; round < 300; round++)
        {
            File.WriteAllBytes(path, Mutate(valid, random));
            // Reads the bytes back from disk, so both readers judge the same content.
            bool memory = TryUse(File.ReadAllBytes(path), BundleReaderOptions.Default);
            bool file;
            try
            {
                using var reader = BundleReader.FromFile(path);
                foreach (var entry in reader.Entries)
                    reader.ReadAsset(entry);
                // Reached after the open and the reads have succeeded, so a format error in any of
                // them counts as refused, as in TryUse.
                file = true;
            }
            catch (BundleFormatException)
            {
                file = false;
            }
            Assert.Equal(memory, file);
        }
    }

    private static byte[] Mutate(byte[] valid, Random random)
    {
        // Works on a copy, since the callers reuse the valid bytes in each round.
        var bytes = valid.ToArray();
        switch (random.Next(5))
        {
            case 0: // one bit
                bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return bytes;
            case 1: // a few random bytes
                for (int i = random.Next(1, 5); i > 0; i--)
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return bytes;
            case 2: // a field set to an extreme value
                {
                    int at = random.Next(bytes.Length);
                    byte fill = random.Next(2) == 0 ? (byte)0xFF : (byte)0x00;
                    // The end of the run is drawn anew on each pass. The first pass always writes,
                    // and the run can reach 8 bytes but no more, enough to fill a 64-bit field.
                    for (int i = at; i < Math.Min(bytes.Length, at + random.Next(1, 9)); i++) bytes[i] = fill;
                    return bytes;
                }
            case 3: // truncation
                // Next excludes its upper bound, so the result is at least one byte shorter and
                // may be empty.
                return bytes[..random.Next(bytes.Length)];
            default: // bytes inserted or removed in the middle
                {
                    // Shifts what follows by one byte, so later fields are read from the wrong
                    // place.
                    int at = random.Next(bytes.Length);
                    return random.Next(2) == 0
                        ? [.. bytes[..at], (byte)random.Next(256), .. bytes[at..]]
                        : [.. bytes[..at], .. bytes[Math.Min(bytes.Length, at + 1)..]];
                }
        }
    }
}
