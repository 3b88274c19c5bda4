namespace Corrane;

/// <summary>A pooled object kept under an int key.</summary>
public interface IClassObj
{
    void Initialize(int keyValue);

    /// <summary>Returns the object to a neutral, reusable state.</summary>
    void Recycle();

    /// <summary>Disposes of what the object owns, for good.</summary>
    void Clear();
}
