namespace Brindlow.Platform.CloudDatabase;

/// <summary>
/// A client of a realtime JSON-tree database: values by path, queries over children, value subscriptions.
/// Completions and subscription events arrive on the client's own threads.
/// </summary>
public interface IRealtimeDatabase : IDisposable
{
    /// <summary>Where the data lives, for log lines (never holds a credential).</summary>
    string Description { get; }

    /// <summary>The value at <paramref name="path"/>, or with a query the matching children as one object.</summary>
    Task<DbResult> GetAsync(string path, DbQuery? query = null);

    /// <summary>Replaces the value at <paramref name="path"/> with the JSON document (null deletes).</summary>
    Task<DbResult> SetAsync(string path, string json);

    /// <summary>Replaces the named children of <paramref name="path"/> with those of the JSON object.</summary>
    Task<DbResult> UpdateAsync(string path, string json);

    /// <summary>
    /// Calls <paramref name="onValue"/> with the whole value at <paramref name="path"/> (null when nothing is
    /// stored) when the subscription starts and after each change, until the result is disposed;
    /// <paramref name="onError"/> reports failures (the subscription keeps trying unless access was refused).
    /// </summary>
    IDisposable Subscribe(string path, Action<string?> onValue, Action<string> onError);
}
