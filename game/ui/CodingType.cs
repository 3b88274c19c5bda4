namespace Tavisk;

/// <summary>How <see cref="InputCharacterLimit"/> weighs characters.</summary>
public enum CodingType
{
    UTF8 = 1,
    ASCII = 2,
    Unicode = 3,
    GB = 4,
}
