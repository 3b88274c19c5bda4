namespace Corrane;

/// <summary>The shell's preference keys; each is stored under its member name.</summary>
public enum StorageKey
{
    /// <summary>The player id.</summary>
    kUID = 0,

    /// <summary>The player's display name.</summary>
    kUserName = 1,

    /// <summary>App version whose first launch was last handled.</summary>
    kAppBundle = 2,

    /// <summary>Log file path of the latest run.</summary>
    kRecentLog = 3,

    /// <summary>1 when the latest run recorded a normal quit, 0 from launch on.</summary>
    kHasQuitFlag = 4,
}
