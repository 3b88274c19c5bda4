namespace Brindlow.Engine;

/// <summary>Wraps an exception thrown by a life-cycle callback or routine, naming where it came from.</summary>
public sealed class CallbackException : Exception
{
    public CallbackException(string message, Exception inner) : base(message, inner) { }
}
