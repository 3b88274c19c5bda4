namespace Brindlow.Engine;

/// <summary>Something a routine can yield: the routine resumes once <see cref="KeepWaiting"/> turns false.</summary>
public interface IYieldWait
{
    bool KeepWaiting { get; }
}
