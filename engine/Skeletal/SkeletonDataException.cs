namespace Brindlow.Engine.Skeletal;

/// <summary>Skeleton data that cannot be used, with where it went wrong.</summary>
public sealed class SkeletonDataException : Exception
{
    public SkeletonDataException(string message) : base(message) { }
}
