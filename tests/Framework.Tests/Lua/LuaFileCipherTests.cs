/*
 * Pins down which bytes of a buffer LuaFileCipher changes, that encrypting and then decrypting
 * gives the buffer back, and which keys it accepts. The cipher works in place, so the tests keep a
 * copy of the input to compare with. A missing key is reported only on use, a malformed one
 * already by the constructor.
 */
namespace Corrane.Framework.Tests.Lua;

public class LuaFileCipherTests
{
    private const string Key = "0123456789abcdef";

    /// <summary>
    /// changedRanges holds start and end pairs, the end excluded. Up to 16 bytes nothing changes,
    /// and from 17 the first 16 do. Only from 33 is there room for a separate tail block: it starts
    /// at length - 16, so at 33 it covers 17 to 32 and byte 16 stays, and at 40 bytes 16 to 23
    /// stay.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(16, new int[0])]
    [InlineData(17, new[] { 0, 16 })]
    [InlineData(20, new[] { 0, 16 })]
    [InlineData(32, new[] { 0, 16 })]
    [InlineData(33, new[] { 0, 16, 17, 33 })]
    [InlineData(40, new[] { 0, 16, 24, 40 })]
    public void DecryptLua_touches_only_the_head_and_tail_blocks(int length, int[] changedRanges)
    {
        byte[] original = Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 1)).ToArray();
        byte[] buffer = (byte[])original.Clone();

        new LuaFileCipher(Key).DecryptLua(buffer);

        var changed = new bool[length];
        for (int r = 0; r < changedRanges.Length; r += 2)
            for (int i = changedRanges[r]; i < changedRanges[r + 1]; i++)
                changed[i] = true;
        for (int i = 0; i < length; i++)
        {
            if (!changed[i])
                Assert.True(original[i] == buffer[i], $"byte {i} of {length} changed");
        }

        // A whole block that stayed the same would be a broken cipher, not chance.
        for (int r = 0; r < changedRanges.Length; r += 2)
            Assert.False(original.AsSpan(changedRanges[r], 16).SequenceEqual(buffer.AsSpan(changedRanges[r], 16)));
    }

    [Theory]
    [InlineData(17)]
    [InlineData(33)]
    [InlineData(1000)]
    public void Packing_then_reading_restores_the_file(int length)
    {
        byte[] original = Enumerable.Range(0, length).Select(i => (byte)(i % 251)).ToArray();
        byte[] buffer = (byte[])original.Clone();
        var cipher = new LuaFileCipher(Key);

        cipher.EncryptLua(buffer);
        Assert.NotEqual(original, buffer);
        cipher.DecryptLua(buffer);

        Assert.Equal(original, buffer);
    }

    [Fact]
    public void Head_block_is_plain_AES_128_with_the_key_text_bytes()
    {
        byte[] buffer = new byte[20];
        new LuaFileCipher(Key).EncryptLua(buffer);

        // With 20 bytes only the head block is encrypted, so one AES block over the same zero
        // input must match it.
        byte[] expected = new byte[16];
        new AESUtil(128).AES_Enc(new byte[16], expected, System.Text.Encoding.ASCII.GetBytes(Key));
        Assert.Equal(expected, buffer[..16]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_a_key_the_cipher_refuses_to_run(string? key)
    {
        var cipher = new LuaFileCipher(key);

        Assert.False(cipher.HasKey);
        var error = Assert.Throws<InvalidOperationException>(() => cipher.DecryptLua(new byte[40]));
        Assert.Contains("key is not set", error.Message);
        Assert.Throws<InvalidOperationException>(() => cipher.EncryptLua(new byte[40]));
    }

    /// <summary>
    /// The last key has 16 characters, but é is not ASCII, so a check of length alone would let it
    /// pass.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("0123456789abcdefg")]
    [InlineData("0123456789abcdeé")]
    public void Key_text_must_be_sixteen_ascii_characters(string key)
    {
        var error = Assert.Throws<ArgumentException>(() => new LuaFileCipher(key));
        Assert.Equal("keyText", error.ParamName);
    }

    [Fact]
    public void A_null_buffer_is_ignored()
    {
        new LuaFileCipher(Key).DecryptLua(null);
    }
}
