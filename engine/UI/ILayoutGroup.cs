namespace Brindlow.Engine.UI;

/// <summary>A layout controller that places and sizes its children (its children's layout is driven by it).</summary>
public interface ILayoutGroup : ILayoutController
{
}
