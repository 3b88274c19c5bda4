/*
 * Holds nested data for tests; inner starts null, so construction ends.
 */
namespace Brindlow.Engine.Tests.Assets;

[Serializable]
public class Stats
{
    public int hp;
    public List<string> tags = new();
    public Stats? inner;
}
