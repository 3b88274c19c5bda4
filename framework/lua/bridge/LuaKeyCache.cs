namespace Corrane;

/// <summary>
/// The members last found by the bytes of a Lua string key, looked up by the address of those bytes: Lua keeps
/// one copy of each short string, so a script reading the same member again passes the same address, and a hit
/// needs neither decoding the name nor a dictionary lookup. The bytes are compared on every hit, so an address
/// reused by another string after a collection is a miss, never a wrong member.
/// </summary>
internal sealed unsafe class LuaKeyCache<T> where T : class
{
    private const int Size = 32;
    private const int MaxKeyBytes = 64;

    private readonly IntPtr[] _addresses = new IntPtr[Size];
    private readonly byte[]?[] _names = new byte[]?[Size];
    private readonly T?[] _members = new T?[Size];

    // Each member's name bytes, made once: two keys taking turns in one slot cost lookups, never allocations.
    private readonly Dictionary<T, byte[]> _nameOf = new(ReferenceEqualityComparer.Instance);

    private static int Slot(byte* text, int length) => (int)(((nuint)text >> 4) ^ ((nuint)text >> 9) ^ (nuint)length) & (Size - 1);

    public bool TryGet(byte* text, int length, out T? member)
    {
        int i = Slot(text, length);
        byte[]? name = _names[i];
        if (_addresses[i] == (IntPtr)text && name is not null && name.Length == length && new ReadOnlySpan<byte>(text, length).SequenceEqual(name))
        {
            member = _members[i];
            return true;
        }
        member = null;
        return false;
    }

    public void Put(byte* text, int length, T member)
    {
        if (length > MaxKeyBytes) return;
        int i = Slot(text, length);
        if (!_nameOf.TryGetValue(member, out byte[]? name)) _nameOf[member] = name = new ReadOnlySpan<byte>(text, length).ToArray();
        else if (!new ReadOnlySpan<byte>(text, length).SequenceEqual(name)) return; // found under another spelling
        _names[i] = name;
        _members[i] = member;
        _addresses[i] = (IntPtr)text;
    }
}
