namespace Tavisk;

/// <summary>
/// What <see cref="DcManager"/> needs of the push/analytics component: an event with one integer value.
/// The component implements it and registers through <see cref="DcManager.SetBridges"/>.
/// </summary>
public interface IFirebaseDelegate
{
    void Log(string eventName, int value);
}
