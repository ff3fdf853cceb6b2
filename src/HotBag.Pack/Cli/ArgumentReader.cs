namespace HotBag.Pack.Cli;

/// <summary>
/// The arguments of one command: positional values, "--name value" or "--name=value" options
/// (for the names the command declares as taking values) and "--flag" switches.
/// Every argument must be taken by the command; <see cref="EnsureAllUsed"/> rejects the rest.
/// </summary>
public sealed class ArgumentReader
{
    private readonly List<string> _positional = new();
    private readonly Dictionary<string, string?> _options = new(StringComparer.Ordinal);
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);
    private int _nextPositional;

    public ArgumentReader(IReadOnlyList<string> args, IReadOnlyCollection<string> valueOptions)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                _positional.Add(arg);
                continue;
            }
            int eq = arg.IndexOf('=');
            string name = eq < 0 ? arg[2..] : arg[2..eq];
            string? value = eq >= 0 ? arg[(eq + 1)..]
                : valueOptions.Contains(name) && i + 1 < args.Count ? args[++i]
                : null;
            if (_options.ContainsKey(name)) throw new UsageException($"option --{name} given twice");
            _options[name] = value;
        }
    }

    public bool WantsHelp => _options.ContainsKey("help") || _positional.Contains("-h");

    /// <summary>The next positional argument; raises when it is missing.</summary>
    public string Required(string what) =>
        _nextPositional < _positional.Count ? _positional[_nextPositional++] : throw new UsageException($"missing {what}");

    public string? OptionalPositional() => _nextPositional < _positional.Count ? _positional[_nextPositional++] : null;

    /// <summary>The value of "--name VALUE" or "--name=VALUE", or null when absent.</summary>
    public string? Option(string name)
    {
        if (!_options.TryGetValue(name, out var value)) return null;
        _used.Add(name);
        if (value is null) throw new UsageException($"option --{name} needs a value");
        return value;
    }

    public string RequiredOption(string name, string what) => Option(name) ?? throw new UsageException($"missing --{name} {what}");

    public bool Flag(string name)
    {
        if (!_options.TryGetValue(name, out var value)) return false;
        _used.Add(name);
        if (value is not null) throw new UsageException($"option --{name} takes no value");
        return true;
    }

    public void EnsureAllUsed()
    {
        if (_nextPositional < _positional.Count) throw new UsageException($"unexpected argument '{_positional[_nextPositional]}'");
        var unknown = _options.Keys.FirstOrDefault(k => !_used.Contains(k));
        if (unknown is not null) throw new UsageException($"unknown option --{unknown}");
    }
}
