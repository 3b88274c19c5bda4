using Brindlow.Engine;

namespace Corrane.Framework.Tests.Core;

/// <summary>A bare component to run routines on, as the launcher does in the product.</summary>
public sealed class HostBehaviour : Behaviour
{
}
