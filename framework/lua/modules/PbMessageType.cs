namespace Corrane.LuaModules;

/// <summary>A loaded message type: its fields in number order and an index by field number.</summary>
internal sealed class PbMessageType
{
    private readonly PbField?[] _byNumberSmall;
    private readonly Dictionary<int, PbField> _byNumberLarge = [];

    public PbMessageType(string fullName, string name, bool isMapEntry, bool proto2Defaults, PbField[] fields)
    {
        FullName = fullName;
        Name = name;
        IsMapEntry = isMapEntry;
        Proto2Defaults = proto2Defaults;
        Fields = fields.OrderBy(f => f.Number).ToArray();
        int max = 0;
        foreach (var f in Fields)
        {
            if (f.Number < 256)
                max = Math.Max(max, f.Number);
        }
        _byNumberSmall = new PbField?[max + 1];
        foreach (var f in Fields)
        {
            if (f.Number < _byNumberSmall.Length)
                _byNumberSmall[f.Number] = f;
            else
                _byNumberLarge[f.Number] = f;
        }
    }

    /// <summary>Fully qualified name without the leading dot.</summary>
    public string FullName { get; }

    public string Name { get; }

    public bool IsMapEntry { get; }

    /// <summary>Declared in a proto2 file: decoding fills defaults under the automatic default-value mode.</summary>
    public bool Proto2Defaults { get; }

    /// <summary>Fields in ascending number order, the order in which they are written.</summary>
    public PbField[] Fields { get; }

    public PbField? FieldByNumber(int number)
    {
        if ((uint)number < (uint)_byNumberSmall.Length)
            return _byNumberSmall[number];
        return _byNumberLarge.GetValueOrDefault(number);
    }

    public PbField? FieldByName(string name) => Array.Find(Fields, f => f.Name == name);
}
