/*
 * Checks that the shared script manager lasts until a reset, which disposes it and lets the next
 * read of Instance build another.
 */
using Corrane.Framework.Tests.Core;

namespace Corrane.Framework.Tests.Lua.Host;

[Collection(FrameworkCollection.Name)]
public class LuaScriptMgrInstanceTests
{
    [Fact]
    public void The_instance_is_shared_until_reset_and_then_made_afresh()
    {
        LuaScriptMgr.ResetForTests();
        LuaScriptMgr first = LuaScriptMgr.Instance;
        // A Lua global, so nil later shows that the second manager has its own state.
        first.DoString("marker = 'first'");
        Assert.Same(first, LuaScriptMgr.Instance);

        LuaScriptMgr.ResetForTests();
        LuaScriptMgr second = LuaScriptMgr.Instance;

        Assert.NotSame(first, second);
        Assert.Null(second.GetFromLua<string>("marker"));
        Assert.Throws<ObjectDisposedException>(() => first.DoString("x = 1"));
        LuaScriptMgr.ResetForTests();
    }
}
