namespace Corrane;

/// <summary>
/// The AES block cipher (FIPS-197) on one 16-byte block at a time, with 128-, 192- or 256-bit
/// keys. There is no mode of operation and no padding: callers pick the blocks to transform.
/// Every call allocates its own state and key schedule; it is meant for a few blocks per file.
/// </summary>
public class AESUtil
{
    /// <summary>Block size in 32-bit words.</summary>
    public readonly int Nb = 4;

    /// <summary>Key length in 32-bit words (4, 6 or 8); 0 when the object was built with an unsupported size.</summary>
    public readonly int Nk;

    /// <summary>Number of rounds: <see cref="Nk"/> + 6.</summary>
    public readonly int Nr;

    private const int BlockSize = 16;

    // Rows are indexed by the high nibble of the input byte, columns by the low nibble.
    private static readonly byte[,] Sbox = new byte[16, 16];
    private static readonly byte[,] InvSbox = new byte[16, 16];

    private readonly int keyLen;

    static AESUtil()
    {
        for (int i = 0; i < 256; i++)
        {
            byte s = Affine(Inverse((byte)i));
            Sbox[i >> 4, i & 0x0F] = s;
            InvSbox[s >> 4, s & 0x0F] = (byte)i;
        }
    }

    /// <summary>A cipher for keys of <paramref name="keyLen"/> bits: 128, 192 or 256.</summary>
    public AESUtil(int keyLen)
    {
        this.keyLen = keyLen;
        Nk = keyLen switch
        {
            128 => 4,
            192 => 6,
            256 => 8,
            _ => 0,
        };
        Nr = Nk == 0 ? 0 : Nk + 6;
    }

    /// <summary>Enciphers the first 16 bytes of <paramref name="bufIn"/> into the first 16 of <paramref name="bufOut"/>.</summary>
    public void AES_Enc(byte[] bufIn, byte[] bufOut, byte[] key)
    {
        CheckArguments(bufIn, bufOut, key);
        byte[] w = new byte[Nb * (Nr + 1) * 4];
        KeyExpansion(key, w);
        byte[,] state = LoadState(bufIn);

        AddRoundKey(state, w, 0);
        for (int round = 1; round < Nr; round++)
        {
            SubBytes(state);
            ShiftRows(state);
            MixColumns(state);
            AddRoundKey(state, w, round);
        }

        SubBytes(state);
        ShiftRows(state);
        AddRoundKey(state, w, Nr);
        StoreState(state, bufOut);
    }

    /// <summary>Deciphers the first 16 bytes of <paramref name="bufIn"/> into the first 16 of <paramref name="bufOut"/>.</summary>
    public void AES_Dec(byte[] bufIn, byte[] bufOut, byte[] key)
    {
        CheckArguments(bufIn, bufOut, key);
        byte[] w = new byte[Nb * (Nr + 1) * 4];
        KeyExpansion(key, w);
        byte[,] state = LoadState(bufIn);

        AddRoundKey(state, w, Nr);
        for (int round = Nr - 1; round >= 1; round--)
        {
            InvSubBytes(state);
            InvShiftRows(state);
            AddRoundKey(state, w, round);
            InvMixColumns(state);
        }

        InvSubBytes(state);
        InvShiftRows(state);
        AddRoundKey(state, w, 0);
        StoreState(state, bufOut);
    }

    /// <summary>Expands the first Nk words of <paramref name="key"/> into the schedule <paramref name="w"/>.</summary>
    public void KeyExpansion(byte[] key, byte[] w)
    {
        RequireKeySize();
        Array.Copy(key, w, Nk * 4);
        byte[] temp = new byte[4];
        for (int i = Nk; i < Nb * (Nr + 1); i++)
        {
            Array.Copy(w, (i - 1) * 4, temp, 0, 4);
            if (i % Nk == 0)
                temp = XorWords(SubWord(RotWord(temp)), Rcon(i / Nk));
            else if (Nk > 6 && i % Nk == 4)
                temp = SubWord(temp);

            for (int b = 0; b < 4; b++)
                w[i * 4 + b] = (byte)(w[(i - Nk) * 4 + b] ^ temp[b]);
        }
    }

    /// <summary>XORs round <paramref name="round"/>'s key words into the state, one word per column.</summary>
    public void AddRoundKey(byte[,] state, byte[] w, int round)
    {
        for (int c = 0; c < Nb; c++)
            for (int r = 0; r < 4; r++)
                state[r, c] ^= w[(round * Nb + c) * 4 + r];
    }

    public void SubBytes(byte[,] state)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < Nb; c++)
                state[r, c] = Sub(Sbox, state[r, c]);
    }

    public void InvSubBytes(byte[,] state)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < Nb; c++)
                state[r, c] = Sub(InvSbox, state[r, c]);
    }

    public void ShiftRows(byte[,] state)
    {
        for (int r = 1; r < 4; r++)
            ShiftRow(state, r, r);
    }

    /// <summary>Undoes <see cref="ShiftRows"/>: a left rotation by Nb − row is a right rotation by row.</summary>
    public void InvShiftRows(byte[,] state)
    {
        for (int r = 1; r < 4; r++)
            ShiftRow(state, r, Nb - r);
    }

    /// <summary>Rotates row <paramref name="row"/> of the state left by <paramref name="count"/> positions.</summary>
    public void ShiftRow(byte[,] state, int row, int count)
    {
        byte[] t = new byte[Nb];
        for (int c = 0; c < Nb; c++)
            t[c] = state[row, (c + count) % Nb];
        for (int c = 0; c < Nb; c++)
            state[row, c] = t[c];
    }

    public void MixColumns(byte[,] state)
    {
        byte[] t = new byte[4];
        for (int c = 0; c < Nb; c++)
        {
            for (int r = 0; r < 4; r++)
                t[r] = state[r, c];
            for (int r = 0; r < 4; r++)
            {
                state[r, c] = (byte)(mul_bytes(0x02, t[r]) ^ mul_bytes(0x03, t[(r + 1) % 4])
                    ^ t[(r + 2) % 4] ^ t[(r + 3) % 4]);
            }
        }
    }

    public void InvMixColumns(byte[,] state)
    {
        byte[] t = new byte[4];
        for (int c = 0; c < Nb; c++)
        {
            for (int r = 0; r < 4; r++)
                t[r] = state[r, c];
            for (int r = 0; r < 4; r++)
            {
                state[r, c] = (byte)(mul_bytes(0x0e, t[r]) ^ mul_bytes(0x0b, t[(r + 1) % 4])
                    ^ mul_bytes(0x0d, t[(r + 2) % 4]) ^ mul_bytes(0x09, t[(r + 3) % 4]));
            }
        }
    }

    /// <summary>Substitutes each byte of a 4-byte word; returns a new word.</summary>
    public byte[] SubWord(byte[] word)
    {
        byte[] result = new byte[4];
        for (int i = 0; i < 4; i++)
            result[i] = Sub(Sbox, word[i]);
        return result;
    }

    /// <summary>[a0, a1, a2, a3] becomes [a1, a2, a3, a0]; returns a new word.</summary>
    public byte[] RotWord(byte[] word) => [word[1], word[2], word[3], word[0]];

    public byte[] XorWords(byte[] a, byte[] b)
    {
        byte[] result = new byte[4];
        for (int i = 0; i < 4; i++)
            result[i] = (byte)(a[i] ^ b[i]);
        return result;
    }

    /// <summary>The round constant word {x^(n−1), 0, 0, 0}.</summary>
    public byte[] Rcon(int n)
    {
        byte x = 1;
        for (int i = 1; i < n; i++)
            x = xtime(x);
        return [x, 0, 0, 0];
    }

    /// <summary>Multiplication by x in GF(2^8), reduced by the AES polynomial.</summary>
    public static byte xtime(byte b) => (byte)((b << 1) ^ ((b & 0x80) != 0 ? 0x1B : 0x00));

    /// <summary>Multiplication in GF(2^8) with the AES polynomial.</summary>
    public static byte mul_bytes(byte a, byte b)
    {
        byte product = 0;
        while (b != 0)
        {
            if ((b & 1) != 0)
                product ^= a;
            a = xtime(a);
            b >>= 1;
        }

        return product;
    }

    private static byte Sub(byte[,] table, byte b) => table[b >> 4, b & 0x0F];

    // The multiplicative inverse in GF(2^8) (0 maps to 0), as a^254.
    private static byte Inverse(byte a)
    {
        byte result = 1;
        byte power = a;
        for (int e = 254; e != 0; e >>= 1)
        {
            if ((e & 1) != 0)
                result = mul_bytes(result, power);
            power = mul_bytes(power, power);
        }

        return a == 0 ? (byte)0 : result;
    }

    private static byte Affine(byte b)
    {
        int x = b;
        int s = x ^ Rotl(x, 1) ^ Rotl(x, 2) ^ Rotl(x, 3) ^ Rotl(x, 4) ^ 0x63;
        return (byte)s;
    }

    private static int Rotl(int x, int n) => ((x << n) | (x >> (8 - n))) & 0xFF;

    private byte[,] LoadState(byte[] block)
    {
        var state = new byte[4, Nb];
        for (int c = 0; c < Nb; c++)
            for (int r = 0; r < 4; r++)
                state[r, c] = block[r + 4 * c];
        return state;
    }

    private void StoreState(byte[,] state, byte[] block)
    {
        for (int c = 0; c < Nb; c++)
            for (int r = 0; r < 4; r++)
                block[r + 4 * c] = state[r, c];
    }

    private void RequireKeySize()
    {
        if (Nk == 0)
            throw new InvalidOperationException($"AES key length {keyLen} bits is not supported; use 128, 192 or 256.");
    }

    private void CheckArguments(byte[] bufIn, byte[] bufOut, byte[] key)
    {
        RequireKeySize();
        ArgumentNullException.ThrowIfNull(bufIn);
        ArgumentNullException.ThrowIfNull(bufOut);
        ArgumentNullException.ThrowIfNull(key);
        if (bufIn.Length < BlockSize)
            throw new ArgumentException($"Input block needs {BlockSize} bytes, got {bufIn.Length}.", nameof(bufIn));
        if (bufOut.Length < BlockSize)
            throw new ArgumentException($"Output block needs {BlockSize} bytes, got {bufOut.Length}.", nameof(bufOut));
        if (key.Length < Nk * 4)
            throw new ArgumentException($"A {keyLen}-bit key needs {Nk * 4} bytes, got {key.Length}.", nameof(key));
    }
}
