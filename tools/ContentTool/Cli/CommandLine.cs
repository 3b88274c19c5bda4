/*
 * Splits a command's arguments into values and flags, then hands them out through typed readers.
 * Parse stores every occurrence of a value option without judging repeats; that is left to the
 * reader, since Optional (and with it Required and Int) rejects a repeat while List joins them.
 */
namespace Brindlow.ContentTool.Cli;

/// <summary>"--name value" options and "--flag" switches of one command; anything unknown is a usage error.</summary>
internal sealed class CommandLine
{
    private readonly Dictionary<string, List<string>> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    private CommandLine()
    {
    }

    public static CommandLine Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> valueOptions, IReadOnlyCollection<string> flagOptions)
    {
        var line = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (flagOptions.Contains(arg))
            {
                line._flags.Add(arg);
                continue;
            }
            // Names must match exactly, including case; "--port=80" is unknown because the value
            // has to be the next argument.
            if (!valueOptions.Contains(arg)) throw new UsageException($"unknown option '{arg}'");
            if (i + 1 >= args.Count) throw new UsageException($"option '{arg}' needs a value");
            if (!line._values.TryGetValue(arg, out List<string>? list)) line._values[arg] = list = [];
            // Takes the next argument whatever it looks like: "--out --port" stores "--port" as
            // the value of "--out". The increment keeps the loop from reading it again as an
            // option.
            list.Add(args[++i]);
        }
        return line;
    }

    public string Required(string name) => Optional(name) ?? throw new UsageException($"option '{name}' is required");

    public string? Optional(string name)
    {
        if (!_values.TryGetValue(name, out List<string>? list)) return null;
        if (list.Count > 1) throw new UsageException($"option '{name}' is given more than once");
        // A stored list has at least one entry, because Parse adds a value right after creating
        // it.
        return list[0];
    }

    /// <summary>All values of a repeatable option, each also split at ','.</summary>
    public IReadOnlyList<string> List(string name) =>
        _values.TryGetValue(name, out List<string>? list)
            ? list.SelectMany(v => v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).ToList()
            : [];

    /// <summary>
    /// Only plain digits pass, so "+5", "-1" and numbers too large for an int are usage errors, as
    /// is anything outside min to max, both inclusive. The fallback is returned without a range
    /// check.
    /// </summary>
    public int Int(string name, int fallback, int min, int max)
    {
        string? text = Optional(name);
        if (text is null) return fallback;
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int value) || value < min || value > max)
            throw new UsageException($"option '{name}' must be a number from {min} to {max}, not '{text}'");
        return value;
    }

    public bool Flag(string name) => _flags.Contains(name);
}
