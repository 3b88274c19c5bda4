using System.Text;
using Corrane.LuaModules;
using KLuaType = KeraLua.LuaType;

namespace Corrane;

/// <summary>
/// Owns the one Lua environment of the application: the sandboxed state with the exposed native types, the
/// built-in native modules, the script loader behind require, the build macros, the entry script, the
/// per-frame tick and typed references to Lua global functions. Main thread only.
/// </summary>
public sealed class LuaScriptMgr : SingletonNotMono<LuaScriptMgr>, IDisposable
{
    private const string ChunkName = "chunk";

    private static int s_warnedNoHelper;

    private readonly LuaBridge m_Bridge;
    private LuaLoaderDelegate? m_Loader;
    private bool m_Started;

    /// <summary>Creates the environment; use Instance instead, except where a second environment is wanted (tests).</summary>
    public LuaScriptMgr() : this(LuaLimits.Current)
    {
    }

    /// <summary>Creates an environment under <paramref name="limits"/> instead of the deployment's.</summary>
    public LuaScriptMgr(LuaLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        m_Bridge = TakePrepared(limits, out m_Prepared) ?? MakeBridge(limits, []);
        if (limits.NativeHelper && !m_Bridge.UsesNativeHelper && Interlocked.Exchange(ref s_warnedNoHelper, 1) == 0)
            XDebug.LogInfo($"Lua runs without its native helper ({LuaNative.UnavailableReason}): scripts run at about half speed under a count hook.");
    }

    // The state with the native modules, the sandbox, the framework's types and then `more`.
    private static LuaBridge MakeBridge(LuaLimits limits, IReadOnlyList<LuaBinding> more)
    {
        var bridge = new LuaBridge(limits, () => EngineSystem.Instance?.DevelopMode == true);
        try
        {
            RegisterNativeModules(bridge.State);
            LuaSandbox.Apply(bridge);
            foreach (LuaBinding binding in LuaBindings.Framework) bridge.Register(binding);
            foreach (LuaBinding binding in more) bridge.Register(binding);
            return bridge;
        }
        catch
        {
            bridge.Dispose();
            throw;
        }
    }

    private sealed record Prepared(Task<LuaBridge> Bridge, LuaLimits Limits, IReadOnlyList<LuaBinding> More);

    // Bindings the prepared state registered beyond the framework's: registering them again does nothing.
    private readonly HashSet<LuaBinding> m_Prepared;

    private static Prepared? s_prepared;

    /// <summary>
    /// Starts making the environment's state on a worker thread under <paramref name="limits"/> (by default
    /// <see cref="LuaLimits.Current"/>), so that the first environment made under those same limits, normally
    /// the first use of <see cref="SingletonNotMono{T}.Instance"/>, finds it made (about 30 ms of start-up beside
    /// the rest). That first use takes the state over on its own thread, waiting for it if needed; when the
    /// worker failed it makes its own as before, so a failure shows there as it would have. Nothing else may use
    /// Lua until then.
    /// </summary>
    /// <param name="limits">The limits; by default <see cref="LuaLimits.Current"/>.</param>
    /// <param name="more">Bindings to register after the framework's, in order (the application's own list); a
    /// later <see cref="Register"/> of the same binding objects does nothing.</param>
    public static void PrepareInBackground(LuaLimits? limits = null, IReadOnlyList<LuaBinding>? more = null)
    {
        limits ??= LuaLimits.Current;
        IReadOnlyList<LuaBinding> extra = more ?? [];
        var bridge = new Task<LuaBridge>(() => MakeBridge(limits, extra), TaskCreationOptions.LongRunning);
        if (Interlocked.CompareExchange(ref s_prepared, new Prepared(bridge, limits, extra), null) is null) bridge.Start();
    }

    private static LuaBridge? TakePrepared(LuaLimits limits, out HashSet<LuaBinding> registered)
    {
        registered = new HashSet<LuaBinding>(ReferenceEqualityComparer.Instance);
        Prepared? prepared = Volatile.Read(ref s_prepared);
        // Only an environment under the same limits takes it (a second environment a test makes does not).
        if (prepared is null || !ReferenceEquals(prepared.Limits, limits)) return null;
        if (!ReferenceEquals(Interlocked.CompareExchange(ref s_prepared, null, prepared), prepared)) return null;
        LuaBridge bridge;
        try
        {
            bridge = prepared.Bridge.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return null;
        }
        if (bridge.MoveToCurrentThread())
        {
            registered.UnionWith(prepared.More);
            return bridge;
        }
        bridge.Dispose();
        return null;
    }

    /// <summary>
    /// Returns the bytes of a Lua file by its relative file name, or null when there is none. Installed by the
    /// Lua file cache and cleared when that cache closes; with none installed, require of a file module fails.
    /// </summary>
    public LuaLoaderDelegate? Loader
    {
        get => m_Loader;
        set
        {
            m_Loader = value;
            m_Bridge.ModuleSource = value is null ? null : LuaLoader;
        }
    }

    /// <summary>
    /// The values of the build macros that <see cref="Startup"/> defines; when null (the default) they are taken
    /// from the framework root at start-up: its platform name and the text of its required content version.
    /// </summary>
    public LuaMacros? Macros { get; set; }

    /// <summary>
    /// Until the returned scope is disposed, each call from the shell into Lua runs under the start-up time budget
    /// (<see cref="LuaLimits.StartupCall"/>) instead of the frame budget: for gameInit, Start and gameRelease.
    /// </summary>
    public LuaStartupScope UseStartupBudget()
    {
        m_Bridge.CheckAccess();
        return m_Bridge.Watchdog.UseStartupBudget();
    }

    /// <summary>
    /// Defines the macros, then requires the entry module <paramref name="entryFileName"/> (the launcher passes
    /// "Launcher"), both under the start-up time budget. Errors in either surface as <see cref="LuaScriptException"/>;
    /// a script that runs past its budget fails with "script timed out".
    /// </summary>
    public void Startup(string entryFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(entryFileName);
        if (m_Started) throw new InvalidOperationException("Startup has already run for this Lua environment");
        m_Started = true;
        using LuaStartupScope startup = m_Bridge.Watchdog.UseStartupBudget();
        AddLuaMacros();
        // The module name goes in as an argument, never spliced into code.
        var state = m_Bridge.State;
        m_Bridge.CheckAccess();
        int top = state.GetTop();
        try
        {
            m_Bridge.RawGetGlobal("require");
            state.PushString(entryFileName);
            m_Bridge.ProtectedCall(1, 0);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>Runs a chunk of Lua source text under the chunk name "chunk".</summary>
    public void DoString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        m_Bridge.Run(Encoding.UTF8.GetBytes(str), ChunkName);
    }

    /// <summary>The environment's per-frame maintenance: releases references of collected delegates, steps the collector.</summary>
    public void Update() => m_Bridge.Tick();

    public LuaFunc? GetFunction(string funcName) => GetFunction<LuaFunc>(funcName);

    public LuaFuncInt? GetFunctionInt(string funcName) => GetFunction<LuaFuncInt>(funcName);

    public LuaFuncString? GetFunctionString(string funcName) => GetFunction<LuaFuncString>(funcName);

    public LuaFuncObject? GetFunctionObj(string funcName) => GetFunction<LuaFuncObject>(funcName);

    public LuaFuncBool? GetFunctionBool(string funcName) => GetFunction<LuaFuncBool>(funcName);

    public void CallFunction(string funcName) => Require(GetFunction(funcName), funcName)();

    public void CallFunction(string funcName, object? arg) => Require(GetFunctionObj(funcName), funcName)(arg);

    public void CallFunction(string funcName, bool arg) => Require(GetFunctionBool(funcName), funcName)(arg);

    public void CallFunctionInt(string funcName, float arg) => Require(GetFunctionInt(funcName), funcName)(arg);

    public void CallFunctionString(string funcName, string? args) => Require(GetFunctionString(funcName), funcName)(args);

    /// <summary>The Lua global <paramref name="key"/> converted to <typeparamref name="T"/>; nil gives the default.</summary>
    public T? GetFromLua<T>(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_Bridge.CheckAccess();
        var state = m_Bridge.State;
        int top = state.GetTop();
        try
        {
            m_Bridge.RawGetGlobal(key);
            return (T?)m_Bridge.ConvertResult(state, -1, typeof(T), $"Lua global '{key}'");
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>
    /// The Lua global <paramref name="funcName"/> as a delegate of type <typeparamref name="TDelegate"/>, or null
    /// when it is nil. The same Lua function always gives the same delegate while that delegate lives.
    /// </summary>
    public TDelegate? GetFunction<TDelegate>(string funcName) where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(funcName);
        m_Bridge.CheckAccess();
        var state = m_Bridge.State;
        int top = state.GetTop();
        try
        {
            KLuaType type = m_Bridge.RawGetGlobal(funcName);
            if (type == KLuaType.Nil) return null;
            if (type != KLuaType.Function)
                throw new LuaScriptException($"Lua global '{funcName}' is a {state.TypeName(type)}, not a function");
            return (TDelegate)m_Bridge.ToDelegate(state, -1, typeof(TDelegate));
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>Exposes more types to scripts (the game layer's list); each becomes a global under its name.</summary>
    public void Register(IEnumerable<LuaBinding> bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        foreach (LuaBinding binding in bindings)
            if (!m_Prepared.Contains(binding)) m_Bridge.Register(binding);
    }

    /// <summary>
    /// Finishes every registered type's binding now (its instance members and metatable are otherwise made when
    /// its first instance reaches a script); returns "Name: message" per type whose binding failed. For checks
    /// that the whole registration is sound.
    /// </summary>
    public IReadOnlyList<string> CompleteBindings() => m_Bridge.CompleteBindings();

    /// <summary>
    /// Turns a module name into its file name ("a.b" → "a/b.lua", written back into <paramref name="url"/>)
    /// and asks <see cref="Loader"/> for the bytes; null when there is no such file or no loader.
    /// </summary>
    internal byte[]? LuaLoader(ref string url)
    {
        url = ModuleFileName(url);
        return m_Loader?.Invoke(url);
    }

    /// <summary>
    /// The file name for a module name. The name comes from script code and becomes a path, so each
    /// dot-separated part must be a plain name of letters, digits, '_' and '-': no empty part, separators,
    /// drive or parent references, spaces or quotes.
    /// </summary>
    internal static string ModuleFileName(string moduleName)
    {
        string[] parts = moduleName.Split('.');
        foreach (string part in parts)
        {
            if (part.Length == 0 || !part.All(c => char.IsLetterOrDigit(c) || c is '_' or '-'))
                throw new ArgumentException($"module name '{moduleName}' is not a valid dotted module name");
        }
        return string.Join('/', parts) + ".lua";
    }

    /// <summary>The environment's bridge, for tests and for the game layer's raw functions.</summary>
    internal LuaBridge Bridge => m_Bridge;

    /// <summary>Closes the instance's Lua state and drops it, so that each test starts with a fresh environment.</summary>
    /// <remarks>Asking for the instance to close it may create one first; that costs a few milliseconds in a test.</remarks>
    internal static new void ResetForTests() => Instance.Dispose();

    /// <summary>Closes the Lua state and stops being the instance; delegates made from its functions fail afterwards.</summary>
    public void Dispose()
    {
        Destroy();
        m_Bridge.Dispose();
    }

    private void AddLuaMacros()
    {
        LuaMacros macros = Macros ?? FromRoot(EngineSystem.Instance);
        m_Bridge.Run(Encoding.UTF8.GetBytes(macros.BuildChunk()), ChunkName);
    }

    private static LuaMacros FromRoot(EngineSystem? root) => new()
    {
        Platform = root?.Platform ?? string.Empty,
        BundleVersion = root?.RequiredVersion.ToString() ?? string.Empty,
    };

    private static T Require<T>(T? function, string funcName) where T : Delegate =>
        function ?? throw new LuaScriptException($"Lua function '{funcName}' is not defined");

    // The built-in native modules go into package.preload, which the sandbox keeps as the first searcher.
    private static void RegisterNativeModules(KeraLua.Lua state)
    {
        RapidJsonModule.Register(state);
        PbModule.Register(state);
    }
}
