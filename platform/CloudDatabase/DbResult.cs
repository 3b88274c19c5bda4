namespace Brindlow.Platform.CloudDatabase;

/// <summary>How a database call ended: on success the JSON of the value (null when nothing is stored there).</summary>
public readonly record struct DbResult(bool Ok, string? Json, string? Error)
{
    public static DbResult Success(string? json) => new(true, json, null);
    public static DbResult Failure(string error) => new(false, null, error);
}
