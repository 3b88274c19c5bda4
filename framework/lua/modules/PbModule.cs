namespace Corrane.LuaModules;

public static class PbModule
{
    public static void Register(KeraLua.Lua state) { }
}
