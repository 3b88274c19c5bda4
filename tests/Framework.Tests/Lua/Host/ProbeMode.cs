/*
 * Declares an enum with gaps: Slow is 3, not position 1.
 */
namespace Corrane.Framework.Tests.Lua.Host;

public enum ProbeMode
{
    Off = 0,
    Slow = 3,
    Fast = 10,
}
