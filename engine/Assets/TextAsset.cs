using System.Text;

namespace Brindlow.Engine;

/// <summary>A text or binary asset; <see cref="Bytes"/> are exactly as stored.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes ?? Array.Empty<byte>();
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text ?? string.Empty)) => _text = text;

    /// <summary>The stored bytes (a copy is not made: treat as read-only).</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The bytes decoded as UTF-8; a byte-order mark is not part of the text.</summary>
    public string Text => _text ??= Decode(_bytes);

    public long DataSize => _bytes.LongLength;

    private static string Decode(byte[] b)
    {
        int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, start, b.Length - start);
    }

    public override string ToString() => Text;
}
