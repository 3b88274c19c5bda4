/*
 * Carries one shader uniform as a tagged value: Kind tells which payload counts, and the Of
 * overloads leave the other payloads at their defaults. Equality and hashing can therefore use all
 * the fields without branching on Kind.
 */
namespace Brindlow.Engine.Rendering;

/// <summary>A value for one shader uniform: a float, a vector (also colours) or a texture.</summary>
public readonly struct UniformValue : IEquatable<UniformValue>
{
    private UniformValue(UniformKind kind, float f, Vector4 v, GpuTexture? t)
    {
        Kind = kind;
        Float = f;
        Vector = v;
        Texture = t;
    }

    public UniformKind Kind { get; }
    public float Float { get; }
    public Vector4 Vector { get; }
    public GpuTexture? Texture { get; }

    public static UniformValue Of(float f) => new(UniformKind.Float, f, default, null);
    public static UniformValue Of(Vector4 v) => new(UniformKind.Vector, 0f, v, null);
    public static UniformValue Of(GpuTexture? t) => new(UniformKind.Texture, 0f, default, t);

    /// <summary>
    /// Float.Equals treats NaN as equal to NaN, unlike ==, and textures match by instance, not by
    /// size or content.
    /// </summary>
    public bool Equals(UniformValue o) =>
        Kind == o.Kind && Float.Equals(o.Float) && Vector.Equals(o.Vector) && ReferenceEquals(Texture, o.Texture);

    public override bool Equals(object? obj) => obj is UniformValue u && Equals(u);
    /// <summary>
    /// A texture's Id is fixed at construction, so equal references give equal hashes; no texture
    /// hashes as null.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Kind, Float, Vector, Texture?.Id);

    public override string ToString() => Kind switch
    {
        UniformKind.Float => Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
        UniformKind.Vector => Vector.ToString(),
        _ => Texture is null ? "texture(none)" : $"texture#{Texture.Id}",
    };
}
