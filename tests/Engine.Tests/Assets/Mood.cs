/*
 * Supplies an enum whose values, 0 and 5, differ from member positions.
 */
namespace Brindlow.Engine.Tests.Assets;

public enum Mood
{
    Calm,
    Angry = 5,
}
