namespace Corrane.LuaModules;

/// <summary>A loaded enum: names to numbers and back (the first name wins for aliases).</summary>
internal sealed class PbEnumType
{
    public PbEnumType(string fullName, string name)
    {
        FullName = fullName;
        Name = name;
    }

    /// <summary>Fully qualified name without the leading dot.</summary>
    public string FullName { get; }

    public string Name { get; }

    public Dictionary<string, int> NumberByName { get; } = new(StringComparer.Ordinal);

    public Dictionary<int, string> NameByNumber { get; } = [];

    /// <summary>The first declared value: the default of a field of this type.</summary>
    public int FirstNumber { get; set; }

    public void Add(string name, int number)
    {
        if (NumberByName.Count == 0)
            FirstNumber = number;
        NumberByName[name] = number;
        NameByNumber.TryAdd(number, name);
    }
}
