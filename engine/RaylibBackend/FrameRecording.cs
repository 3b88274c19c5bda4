using System.Runtime.InteropServices;
using Brindlow.Engine.Rendering;

namespace Brindlow.Engine.RaylibBackend;

/// <summary>
/// The draws of one frame as the engine issued them (state changes, clears, triangles with their vertices and
/// indices, texture ids), kept so that the next frame can be compared with it and, when it is the same, not
/// drawn again. Buffers are reused from frame to frame: recording allocates only while a frame is larger than
/// any before.
/// </summary>
internal sealed class FrameRecording
{
    public const int Clear = 1, ClearDepthStencil = 2, Scissor = 3, Draw = 4, Target = 5, Shader = 6, Uniform = 7, Blend = 8, Stencil = 9;

    /// <summary>One command; what the fields hold depends on <see cref="Kind"/> (a draw: A, B vertex range; C, D index range).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Command
    {
        public int Kind;
        public int A, B, C, D;
        public float X, Y, W, H;
        public uint Id;
    }

    public readonly List<Command> Commands = new();

    /// <summary>Objects and values the commands refer to (targets, shaders, uniform names and values), by index.</summary>
    public readonly List<object?> Refs = new();

    public Vertex[] Vertices = new Vertex[1024];
    public ushort[] Indices = new ushort[1536];
    private int _vertexCount;
    private int _indexCount;
    private bool _enabled;

    public void Reset(bool enabled)
    {
        Commands.Clear();
        Refs.Clear();
        _vertexCount = 0;
        _indexCount = 0;
        _enabled = enabled;
    }

    public void Add(in Command c)
    {
        if (_enabled) Commands.Add(c);
    }

    public int AddRef(object? o)
    {
        if (!_enabled) return 0;
        Refs.Add(o);
        return Refs.Count - 1;
    }

    public void AddDraw(uint texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices)
    {
        if (!_enabled) return;
        Grow(ref Vertices, _vertexCount + vertices.Length);
        Grow(ref Indices, _indexCount + indices.Length);
        vertices.CopyTo(Vertices.AsSpan(_vertexCount));
        indices.CopyTo(Indices.AsSpan(_indexCount));
        Commands.Add(new Command { Kind = Draw, A = _vertexCount, B = vertices.Length, C = _indexCount, D = indices.Length, Id = texture });
        _vertexCount += vertices.Length;
        _indexCount += indices.Length;
    }

    /// <summary>True when <paramref name="other"/> holds exactly the same commands, data and references.</summary>
    public bool SameAs(FrameRecording other)
    {
        if (!_enabled || !other._enabled) return false;
        if (Commands.Count != other.Commands.Count || Refs.Count != other.Refs.Count ||
            _vertexCount != other._vertexCount || _indexCount != other._indexCount) return false;
        if (!MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(Commands)).SequenceEqual(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(other.Commands)))) return false;
        if (!MemoryMarshal.AsBytes(Vertices.AsSpan(0, _vertexCount)).SequenceEqual(MemoryMarshal.AsBytes(other.Vertices.AsSpan(0, other._vertexCount)))) return false;
        if (!Indices.AsSpan(0, _indexCount).SequenceEqual(other.Indices.AsSpan(0, other._indexCount))) return false;
        for (int i = 0; i < Refs.Count; i++)
        {
            object? a = Refs[i], b = other.Refs[i];
            // Targets and shaders are the same object; names and uniform values are equal values.
            if (a is string or UniformValue ? !Equals(a, b) : !ReferenceEquals(a, b)) return false;
        }
        return true;
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length) return;
        Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}
