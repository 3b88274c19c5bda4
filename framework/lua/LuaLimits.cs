namespace Corrane;

/// <summary>
/// The limits a Lua environment runs its scripts under: a time budget for every call from the shell into Lua
/// and a cap on the memory the Lua state holds. A call past its budget ends with the Lua error
/// "script timed out"; an allocation past the cap fails with "not enough memory". Either is an ordinary Lua
/// error to the shell: it is logged and the game goes on.
/// </summary>
public sealed record LuaLimits
{
    private static volatile LuaLimits s_current = new();

    /// <summary>The deployment's limits, read when a Lua environment is created.</summary>
    public static LuaLimits Current
    {
        get => s_current;
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Budget of each frame call (gameUpdate, callbacks, timers, every other call from the shell).</summary>
    public TimeSpan FrameCall { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Budget of the start-up calls (the entry module, gameInit, Start) and of gameRelease.</summary>
    public TimeSpan StartupCall { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Cap on the bytes the Lua state holds.</summary>
    public long MemoryBytes { get; init; } = 1L << 30;

    /// <summary>
    /// Development aid: no time budgets while the framework runs in development mode (for stepping through
    /// scripts in a debugger). Outside development mode the budgets always apply.
    /// </summary>
    public bool NoTimeLimitsInDevelopMode { get; init; }

    /// <summary>
    /// Use the bridge's native helper where it was built: native functions without a Lua wrapper call, and a
    /// main Lua thread without a count hook (the watchdog interrupts it by a signal). Off, the same limits hold
    /// through Lua wrappers and a count hook on every thread, at about twice the cost of plain Lua code.
    /// </summary>
    public bool NativeHelper { get; init; } = true;

    /// <summary>Throws when a value is out of range: budgets above zero, a cap of at least 16 MiB.</summary>
    public LuaLimits Validated()
    {
        if (FrameCall <= TimeSpan.Zero) throw new ArgumentException("The Lua frame-call time limit must be above zero.");
        if (StartupCall <= TimeSpan.Zero) throw new ArgumentException("The Lua start-up time limit must be above zero.");
        if (MemoryBytes < MinimumMemoryBytes) throw new ArgumentException($"The Lua memory cap must be at least {MinimumMemoryBytes >> 20} MiB.");
        return this;
    }

    /// <summary>The smallest cap accepted: below it the shell's own types and modules would not fit.</summary>
    public const long MinimumMemoryBytes = 16L << 20;
}
