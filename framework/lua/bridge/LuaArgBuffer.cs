using System.Runtime.CompilerServices;

namespace Corrane;

/// <summary>Room on the stack for the converted arguments of one native call, so that a call allocates no array.</summary>
[InlineArray(Capacity)]
internal struct LuaArgBuffer
{
    public const int Capacity = 8;

    private object? _first;
}
