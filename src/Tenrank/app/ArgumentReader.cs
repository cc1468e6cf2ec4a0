using System.Diagnostics.CodeAnalysis;

namespace Tenrank.App;

/// <summary>
/// Walks a command line one argument at a time for the programs' option parsers. An option's value
/// is the argument after it unless that one is itself an option ("--..."): then the option has none
/// and the next argument is read as an option. A lone "-" prefix ("-2") is a value.
/// </summary>
public sealed class ArgumentReader
{
    private readonly IReadOnlyList<string> _args;
    private int _next;

    public ArgumentReader(IReadOnlyList<string> args) => _args = args;

    /// <summary>The next argument; false after the last.</summary>
    public bool Next([NotNullWhen(true)] out string? argument)
    {
        argument = _next < _args.Count ? _args[_next++] : null;
        return argument is not null;
    }

    /// <summary>The value of the option just read, taken from the list; none when it has none.</summary>
    public string? Value() =>
        _next < _args.Count && !_args[_next].StartsWith("--", StringComparison.Ordinal) ? _args[_next++] : null;
}
