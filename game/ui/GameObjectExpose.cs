using Brindlow.Engine;

namespace Tavisk;

/// <summary>A marker component: no data, no behaviour.</summary>
public class GameObjectExpose : Behaviour
{
}
