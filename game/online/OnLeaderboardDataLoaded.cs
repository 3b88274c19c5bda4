using Corrane.LuaType;

namespace Tavisk;

/// <summary>Receives the leaderboard records as JSON texts (ascending level) and the player's rank.</summary>
public delegate void OnLeaderboardDataLoaded(StringList content, int nSelfRank);
