namespace Tavisk;

/// <summary>
/// What <see cref="DcManager"/> needs of the maker's analytics SDK component: an event with a string map.
/// The component implements it and registers through <see cref="DcManager.SetBridges"/>.
/// </summary>
public interface IVelDelegate
{
    void LogEvent(string eventName, IReadOnlyDictionary<string, string> parameters);
}
