using System.Text;

namespace Quillmere.Server.Service;

/// <summary>
/// A command line split into its program and arguments the way a plain shell word list reads, with no
/// shell run: words are separated by spaces or tabs; '...' keeps everything inside as it is; "..."
/// keeps everything inside except that \" and \\ stand for " and \; outside quotes a backslash keeps
/// the next character as it is. Nothing is expanded ($VAR, ~, *, ;, | and the like are plain text).
/// </summary>
public static class CommandLine
{
    public static (string Program, IReadOnlyList<string> Arguments) Split(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var words = new List<string>();
        var word = new StringBuilder();
        var inWord = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (c is ' ' or '\t')
            {
                if (inWord)
                    words.Add(word.ToString());
                word.Clear();
                inWord = false;
                continue;
            }
            inWord = true;
            if (c == '\'')
            {
                var end = line.IndexOf('\'', i + 1);
                if (end < 0)
                    throw new InvalidOperationException("Verification:Command has a ' that is not closed");
                word.Append(line, i + 1, end - i - 1);
                i = end;
            }
            else if (c == '"')
            {
                for (i++; ; i++)
                {
                    if (i >= line.Length)
                        throw new InvalidOperationException("Verification:Command has a \" that is not closed");
                    if (line[i] == '"')
                        break;
                    if (line[i] == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\')
                        i++;
                    word.Append(line[i]);
                }
            }
            else if (c == '\\' && i + 1 < line.Length)
                word.Append(line[++i]);
            else
                word.Append(c);
        }
        if (inWord)
            words.Add(word.ToString());
        if (words.Count == 0)
            throw new InvalidOperationException("Verification:Command names no program");
        return (words[0], words.Skip(1).ToArray());
    }

    /// <summary>The program's file: a path as it is, a bare name looked up on PATH; null when there is none.</summary>
    public static string? Resolve(string program)
    {
        if (program.Contains('/'))
            return File.Exists(program) ? Path.GetFullPath(program) : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
