using Brindlow.Engine;

namespace Brindlow.TestKit;

/// <summary>A bare component to run routines on, as the launcher is in the product.</summary>
public sealed class HostBehaviour : Behaviour
{
}
