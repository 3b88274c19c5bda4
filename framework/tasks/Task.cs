namespace Corrane;

/// <summary>Base of the framework's units of asynchronous work.</summary>
public abstract class Task
{
    /// <summary>Starts the work.</summary>
    public virtual void Run() => throw new InvalidOperationException("Not Implement");
}
