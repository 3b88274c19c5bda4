namespace Corrane;

/// <summary>
/// A value that may be set once after construction. Built with a default it reads that default until the
/// one write; built without one it cannot be read until it is set.
/// </summary>
public sealed class WriteOnce<T>
{
    private T value;

    // Absent (null) when built without a default: reading fails until the first write.
    private bool? hasSetAfterConstructor;

    public WriteOnce()
    {
        value = default!;
    }

    public WriteOnce(T defaultValue)
    {
        value = defaultValue;
        hasSetAfterConstructor = false;
    }

    /// <summary>The value; reading before any value exists or writing a second time is an invalid operation.</summary>
    public T Value
    {
        get
        {
            if (hasSetAfterConstructor is null) throw new InvalidOperationException("Value not set");
            return value;
        }
        set
        {
            if (hasSetAfterConstructor == true) throw new InvalidOperationException("Value already set");
            this.value = value;
            hasSetAfterConstructor = true;
        }
    }

    /// <summary>True once a value was written after construction.</summary>
    public bool IsWritten => hasSetAfterConstructor == true;

    /// <summary>The stored value without any check.</summary>
    public T ValueOrDefault => value;

    public static implicit operator T(WriteOnce<T> writeOnce) => writeOnce.Value;

    public override string ToString() => hasSetAfterConstructor is null ? string.Empty : value?.ToString() ?? string.Empty;
}
