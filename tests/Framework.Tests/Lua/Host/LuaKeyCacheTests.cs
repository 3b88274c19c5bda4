using System.Runtime.InteropServices;
using System.Text;

namespace Corrane.Framework.Tests.Lua.Host;

/// <summary>The member cache keyed by a Lua key's address: right member or a miss, and no allocation when keys share a slot.</summary>
public unsafe class LuaKeyCacheTests
{
    private sealed class Member(string name)
    {
        public string Name { get; } = name;
    }

    // Two five-byte names at addresses that fall into the same slot, and a third spot for a reused address.
    private static (IntPtr A, IntPtr B) Colliding(byte* buffer, int size)
    {
        var firstAt = new Dictionary<int, IntPtr>();
        for (int offset = 0; offset + 8 <= size; offset += 16)
        {
            IntPtr p = (IntPtr)(buffer + offset);
            int slot = (int)(((nuint)p >> 4) ^ ((nuint)p >> 9) ^ 5) & 31;
            if (firstAt.TryGetValue(slot, out IntPtr other)) return (other, p);
            firstAt[slot] = p;
        }
        throw new InvalidOperationException("no two addresses share a slot");
    }

    private static void Write(IntPtr at, string text) => Encoding.UTF8.GetBytes(text).CopyTo(new Span<byte>((void*)at, 5));

    [Fact]
    public void Keys_taking_turns_in_one_slot_find_their_members_without_allocating_and_a_reused_address_misses()
    {
        byte[] buffer = new byte[64 * 1024];
        var pin = GCHandle.Alloc(buffer, GCHandleType.Pinned);
        try
        {
            var (a, b) = Colliding((byte*)pin.AddrOfPinnedObject(), buffer.Length);
            Write(a, "Small");
            Write(b, "Ratio");
            var small = new Member("Small");
            var ratio = new Member("Ratio");
            var cache = new LuaKeyCache<Member>();

            Assert.False(cache.TryGet((byte*)a, 5, out _));
            cache.Put((byte*)a, 5, small);
            cache.Put((byte*)b, 5, ratio);
            cache.Put((byte*)a, 5, small);

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++)
            {
                IntPtr at = i % 2 == 0 ? a : b;
                Member expected = i % 2 == 0 ? small : ratio;
                if (!cache.TryGet((byte*)at, 5, out Member? found)) cache.Put((byte*)at, 5, expected);
                else Assert.Same(expected, found);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

            // The same address now holding another string of the same length is a miss, never the old member.
            cache.Put((byte*)a, 5, small);
            Write(a, "Other");
            Assert.False(cache.TryGet((byte*)a, 5, out _));
        }
        finally
        {
            pin.Free();
        }
    }
}
