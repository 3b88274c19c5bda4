using System.Globalization;
using Corrane;

namespace Tavisk;

/// <summary>
/// Reports network experience events and forwards named events (the HTTP client's "http_error") to the
/// analytics components. Without them the events go nowhere.
/// </summary>
public sealed class DcManager : SingletonNotMono<DcManager>
{
    public const string TrackingKey = "tracking_key";

    private static volatile IFirebaseDelegate? s_firebase;
    private static volatile IVelDelegate? s_vel;

    /// <summary>The push/analytics component, when it registered.</summary>
    public IFirebaseDelegate? firebaseDelegate => s_firebase;

    /// <summary>The maker's analytics SDK component, when it registered.</summary>
    public IVelDelegate? velDelegate => s_vel;

    /// <summary>Where the analytics components register when they are created (either may be null).</summary>
    public static void SetBridges(IFirebaseDelegate? firebase, IVelDelegate? vel)
    {
        s_firebase = firebase;
        s_vel = vel;
    }

    /// <summary>The "experience" event with the value of <paramref name="eName"/>.</summary>
    public void LogExperence(ESystem eName)
    {
        int value = (int)eName;
        Guard(() => s_firebase?.Log("experience", value));
        Guard(() => s_vel?.LogEvent("experience", new Dictionary<string, string>(StringComparer.Ordinal) { ["id"] = value.ToString(CultureInfo.InvariantCulture) }));
    }

    /// <summary>Forwards an event with its parameters to the maker's SDK component.</summary>
    public void Log(string eventname, Dictionary<string, string>? parameters)
    {
        IVelDelegate? vel = s_vel;
        if (vel is null) return;
        IReadOnlyDictionary<string, string> map = parameters ?? new Dictionary<string, string>();
        Guard(() => vel.LogEvent(eventname, map));
    }

    // A fault in an analytics component must not break the call that reported.
    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { XDebug.LogError("DcManager: analytics failed: " + e.Message, XDebug.CHANNEL_COMMON); }
    }

    internal static void ResetForTests()
    {
        SetBridges(null, null);
        ForgetInstance();
    }
}
