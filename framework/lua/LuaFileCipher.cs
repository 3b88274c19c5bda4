namespace Corrane;

/// <summary>
/// Restores (and, when packing, protects) Lua files stored with their first and last 16 bytes
/// enciphered by AES-128; the bytes between stay in the clear. The key is a deployment setting,
/// so nothing is built in: without one, the cipher refuses to run.
/// </summary>
public class LuaFileCipher
{
    /// <summary>Length of the key text, in ASCII characters (one byte each).</summary>
    public const int KeyLength = 16;

    private const int BlockSize = 16;

    private readonly byte[]? m_Key;
    private readonly AESUtil m_Aes = new(128);

    /// <summary>
    /// A cipher with the 16-character ASCII key text <paramref name="keyText"/>; null or empty
    /// leaves the key unset.
    /// </summary>
    public LuaFileCipher(string? keyText)
    {
        if (string.IsNullOrEmpty(keyText))
            return;
        if (keyText.Length != KeyLength || keyText.Any(ch => ch > 0x7F))
        {
            throw new ArgumentException(
                $"The Lua file key must be {KeyLength} ASCII characters; got {keyText.Length} characters.",
                nameof(keyText));
        }

        m_Key = keyText.Select(ch => (byte)ch).ToArray();
    }

    /// <summary>Whether a key was configured.</summary>
    public bool HasKey => m_Key != null;

    /// <summary>Deciphers the head block (files of 17 bytes or more) and the tail block (33 or more) in place.</summary>
    public void DecryptLua(byte[]? buffer) => Transform(buffer, decrypt: true);

    /// <summary>The packing step matching <see cref="DecryptLua"/>: enciphers the same blocks in place.</summary>
    public void EncryptLua(byte[]? buffer) => Transform(buffer, decrypt: false);

    private void Transform(byte[]? buffer, bool decrypt)
    {
        if (m_Key == null)
            throw new InvalidOperationException("The Lua file key is not set; configure it before reading or packing enciphered Lua files.");
        if (buffer == null)
            return;

        // A file of exactly 16 bytes stays clear, and the tail block starts only where it
        // can no longer overlap the head.
        if (buffer.Length > BlockSize)
            TransformBlock(buffer, 0, decrypt);
        if (buffer.Length > 2 * BlockSize)
            TransformBlock(buffer, buffer.Length - BlockSize, decrypt);
    }

    private void TransformBlock(byte[] buffer, int offset, bool decrypt)
    {
        byte[] input = new byte[BlockSize];
        byte[] output = new byte[BlockSize];
        Array.Copy(buffer, offset, input, 0, BlockSize);
        if (decrypt)
            m_Aes.AES_Dec(input, output, m_Key!);
        else
            m_Aes.AES_Enc(input, output, m_Key!);
        Array.Copy(output, 0, buffer, offset, BlockSize);
    }
}
