namespace Corrane;

/// <summary>A pooled object without a key.</summary>
public interface IClassObjWithoutKey
{
    /// <summary>Returns the object to a neutral, reusable state.</summary>
    void Recycle();

    /// <summary>Disposes of what the object owns, for good.</summary>
    void Clear();
}
