using Brindlow.Engine;

namespace Tavisk.Game.Tests.App;

/// <summary>A bare component for the framework's routines, as the launcher is in the product.</summary>
public sealed class HostBehaviour : Behaviour
{
}
