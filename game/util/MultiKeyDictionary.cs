namespace Tavisk;

/// <summary>A map from a first key to maps from a second key to values.</summary>
public class MultiKeyDictionary<T1, T2, T3> : Dictionary<T1, Dictionary<T2, T3>>
    where T1 : notnull
    where T2 : notnull
{
    /// <summary>The inner map of <paramref name="key"/>; a missing one is created and kept.</summary>
    public new Dictionary<T2, T3> this[T1 key]
    {
        get
        {
            if (!TryGetValue(key, out var inner))
            {
                inner = new Dictionary<T2, T3>();
                Add(key, inner);
            }

            return inner;
        }
        set => base[key] = value;
    }

    /// <summary>Whether both keys are present; asking never creates an inner map.</summary>
    public bool ContainsKey(T1 key1, T2 key2) => TryGetValue(key1, out var inner) && inner.ContainsKey(key2);
}
