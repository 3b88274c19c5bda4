/*
 * Holds one record in mutable public fields, filled by constructor or afterwards.
 */
namespace Tavisk;

/// <summary>One player's leaderboard record: {"uid": ..., "name": ..., "level": ...}.</summary>
[Serializable]
public sealed class LeaderboardDataItem
{
    public string uid = string.Empty;
    public string name = string.Empty;
    public int level;

    public LeaderboardDataItem()
    {
    }

    /// <summary>
    /// Stores the arguments unchecked, so a null text replaces the empty default.
    /// </summary>
    public LeaderboardDataItem(string uid, string name, int level)
    {
        this.uid = uid;
        this.name = name;
        this.level = level;
    }
}
