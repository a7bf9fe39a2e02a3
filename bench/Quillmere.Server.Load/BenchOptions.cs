/*
 * Turns command-line arguments into a case-insensitive name-to-text map once, in the constructor,
 * and converts values only when a typed getter asks for them. The getters all go through Text,
 * which also notes the name as known. RejectUnknown compares the two collections, so it has to run
 * after every option has been read.
 */
using System.Globalization;

namespace Quillmere.Server.Load;

/// <summary>Command-line options as "--name value" pairs (and bare flags) after the mode.</summary>
public sealed class BenchOptions
{
    private readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _used = new(StringComparer.OrdinalIgnoreCase);

    public BenchOptions(IEnumerable<string> args)
    {
        // Name still waiting for its value. Another option or the end of the arguments turns it
        // into a bare flag: "--a --b 5" gives a = true and b = 5.
        string? pending = null;
        foreach (var arg in args)
        {
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                if (pending is not null)
                    _values[pending] = "true";
                pending = arg[2..];
                var eq = pending.IndexOf('=');
                // Only the first equals sign splits, so "--x=a=b" stores "a=b" under x. A repeated
                // option overwrites the earlier value.
                if (eq > 0)
                {
                    _values[pending[..eq]] = pending[(eq + 1)..];
                    pending = null;
                }
            }
            else if (pending is not null)
            {
                _values[pending] = arg;
                pending = null;
            }
            else
                throw new ArgumentException($"Unexpected argument '{arg}': options are --name value");
        }
        if (pending is not null)
            _values[pending] = "true";
    }

    public string? Text(string name)
    {
        // Noted even when the option is absent, since asking is what makes a name known.
        _used.Add(name);
        return _values.TryGetValue(name, out var v) ? v : null;
    }

    public string Text(string name, string fallback) => Text(name) ?? fallback;

    public int Int(string name, int fallback)
    {
        var text = Text(name);
        if (text is null)
            return fallback;
        // Underscores may group digits, so "50_000" reads as 50000. A negative or malformed value
        // throws instead of falling back.
        if (!int.TryParse(text.Replace("_", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < 0)
            throw new ArgumentException($"--{name} must be a whole number of at least 0, not '{text}'");
        return value;
    }

    public TimeSpan Seconds(string name, double fallback)
    {
        var text = Text(name);
        if (text is null)
            return TimeSpan.FromSeconds(fallback);
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || value < 0)
            throw new ArgumentException($"--{name} must be a number of seconds, not '{text}'");
        return TimeSpan.FromSeconds(value);
    }

    /// <summary>
    /// Absent means false, and so does "false" in any case; any other value, including the "true"
    /// stored for a bare option, means true.
    /// </summary>
    public bool Flag(string name) => Text(name) is { } v && !string.Equals(v, "false", StringComparison.OrdinalIgnoreCase);

    /// <summary>Fails on options that no part of the run asked for (typos would otherwise go unnoticed).</summary>
    public void RejectUnknown()
    {
        var unknown = _values.Keys.Where(k => !_used.Contains(k)).ToList();
        if (unknown.Count > 0)
            throw new ArgumentException("Unknown option(s): " + string.Join(", ", unknown.Select(k => "--" + k)));
    }
}
