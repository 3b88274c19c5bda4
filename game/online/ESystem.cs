namespace Tavisk;

/// <summary>Network experience events reported by <see cref="DcManager.LogExperence"/>.</summary>
public enum ESystem
{
    kNetworkError = 0,
    kHttpError = 1,
}
