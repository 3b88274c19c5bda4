using Corrane.LuaType;

namespace Tavisk;

/// <summary>A login: the user id, the access token's text, the permissions asked for and those granted.</summary>
public delegate void FacebookLoginSuccessDelegate(string userId, string accessToken, StringList requestedPermissions, StringList grantedPermissions);

/// <summary>The outcome of a share or app-request dialog: "success", "canceled", "" or the service's error text.</summary>
public delegate void FacebookShareCallbackDelegate(string result);

/// <summary>The friends list: ids and names (same length, same order) and the total the service reports.</summary>
public delegate void FacebookGetFriendsCallbackDelegate(string[] ids, string[] names, int totalFriendCount);
