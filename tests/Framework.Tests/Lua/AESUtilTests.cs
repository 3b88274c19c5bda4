/*
 * Checks a single-block AES cipher by known answers in both directions, and with it the key size
 * table, the buffer rules and the byte multiplication beneath it. Each test builds its own AESUtil
 * from a key size in bits, and the caller supplies the output array that AES_Enc and AES_Dec fill.
 * A bad key size or a short buffer shows up when a block is processed, not when the object is
 * made.
 */
namespace Corrane.Framework.Tests.Lua;

public class AESUtilTests
{
    private const string FipsPlain = "00112233445566778899aabbccddeeff";

    [Theory]
    // FIPS-197 appendix C.1 to C.3.
    [InlineData(128, "000102030405060708090a0b0c0d0e0f", FipsPlain, "69c4e0d86a7b0430d8cdb78070b4c55a")]
    [InlineData(192, "000102030405060708090a0b0c0d0e0f1011121314151617", FipsPlain, "dda97ca4864cdfe06eaf70a0ec0d7191")]
    [InlineData(256, "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", FipsPlain, "8ea2b7ca516745bfeafc49904b496089")]
    // FIPS-197 appendix B (the worked cipher example).
    [InlineData(128, "2b7e151628aed2a6abf7158809cf4f3c", "3243f6a8885a308d313198a2e0370734", "3925841d02dc09fbdc118597196a0b32")]
    public void Known_vectors_encipher_and_decipher_exactly(int bits, string key, string plain, string cipher)
    {
        var aes = new AESUtil(bits);
        // One buffer serves both directions. Decryption has to overwrite the ciphertext left by
        // the first call, so the second assertion cannot pass on stale bytes.
        byte[] output = new byte[16];

        aes.AES_Enc(Convert.FromHexString(plain), output, Convert.FromHexString(key));
        Assert.Equal(cipher, Convert.ToHexStringLower(output));

        aes.AES_Dec(Convert.FromHexString(cipher), output, Convert.FromHexString(key));
        Assert.Equal(plain, Convert.ToHexStringLower(output));
    }

    [Theory]
    [InlineData(128, 4, 10)]
    [InlineData(192, 6, 12)]
    [InlineData(256, 8, 14)]
    public void Key_size_sets_words_and_rounds(int bits, int nk, int nr)
    {
        var aes = new AESUtil(bits);

        // Nk is the key size in 32-bit words and Nr is Nk + 6: 192 bits give 192 / 32 = 6 words
        // and 12 rounds. Nb stays 4 at every size.
        Assert.Equal((4, nk, nr), (aes.Nb, aes.Nk, aes.Nr));
    }

    [Fact]
    public void Only_the_first_block_and_key_bytes_are_used()
    {
        var aes = new AESUtil(128);
        byte[] input = Convert.FromHexString(FipsPlain + "ffff");
        byte[] key = Convert.FromHexString("000102030405060708090a0b0c0d0e0f" + "eeee");
        // The 0xAA fill makes a write past byte 16 visible: the last four bytes must come back
        // untouched, and the two surplus bytes of input and key must not change the block.
        byte[] output = Enumerable.Repeat((byte)0xAA, 20).ToArray();

        aes.AES_Enc(input, output, key);

        Assert.Equal("69c4e0d86a7b0430d8cdb78070b4c55a" + "aaaaaaaa", Convert.ToHexStringLower(output));
    }

    [Fact]
    public void Unsupported_key_size_fails_on_use()
    {
        var aes = new AESUtil(64);

        // All three buffers have the right length, so the key size of 64 is the one thing left to
        // object to.
        var error = Assert.Throws<InvalidOperationException>(() => aes.AES_Enc(new byte[16], new byte[16], new byte[16]));
        Assert.Contains("64", error.Message);
        Assert.Throws<InvalidOperationException>(() => aes.AES_Dec(new byte[16], new byte[16], new byte[16]));
    }

    [Theory]
    [InlineData(15, 16, 16, "bufIn")]
    [InlineData(16, 15, 16, "bufOut")]
    [InlineData(16, 16, 15, "key")]
    public void Short_buffers_are_argument_errors(int inLength, int outLength, int keyLength, string parameter)
    {
        var aes = new AESUtil(128);

        // Each row leaves one buffer a byte short of 16. Assert.Throws wants exactly
        // ArgumentException, so a derived type such as ArgumentNullException would fail here.
        var error = Assert.Throws<ArgumentException>(() => aes.AES_Dec(new byte[inLength], new byte[outLength], new byte[keyLength]));
        Assert.Equal(parameter, error.ParamName);
    }

    [Theory]
    [InlineData(0x57, 0x83, 0xc1)]
    [InlineData(0x57, 0x13, 0xfe)]
    [InlineData(0x00, 0xff, 0x00)]
    public void Field_multiplication_matches_the_standard_examples(int a, int b, int product)
    {
        // Products are taken in GF(2^8), where adding is XOR: 0x57 by 0x13 is 0x57 ^ 0xae ^ 0x07 =
        // 0xfe. Swapping the factors must not change the result.
        Assert.Equal((byte)product, AESUtil.mul_bytes((byte)a, (byte)b));
        Assert.Equal((byte)product, AESUtil.mul_bytes((byte)b, (byte)a));
    }
}
