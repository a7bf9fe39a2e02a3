using System.Text;
using System.Text.Json.Nodes;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>
/// The one way title data is written, from the console and from the admin API alike: the value is
/// checked against its record's shape and read with the game's own reader first, then stored together
/// with its audit entry.
/// </summary>
public sealed class TitleDataWriter
{
    /// <summary>The operator named in audit entries of the admin routes.</summary>
    public const string AdminKeyOperator = "admin key";

    private readonly IConsoleStore _console;
    private readonly StatisticDeclarations _declarations;
    private readonly ILogger _logger;
    private readonly Lazy<TitleShapes> _shapes;
    private readonly Lazy<Task> _schema;

    public TitleDataWriter(IGameStore store, ServiceSettings settings, StatisticDeclarations declarations, ILogger<TitleDataWriter> logger)
    {
        _console = store as IConsoleStore ?? throw new InvalidOperationException("Title data writes need one of the SQL stores");
        _declarations = declarations;
        _logger = logger;
        var path = string.IsNullOrWhiteSpace(settings.Console.TitleShapesPath) ? null : settings.Console.TitleShapesPath;
        _shapes = new Lazy<TitleShapes>(() => TitleShapes.Load(path ?? TitleShapes.FindFile()
            ?? throw new InvalidOperationException($"No {TitleShapes.FileName} found: set Console:TitleShapesPath")));
        _schema = new Lazy<Task>(() => _console.EnsureConsoleSchemaAsync());
    }

    public TitleShapes Shapes => _shapes.Value;

    public Task EnsureSchemaAsync() => _schema.Value;

    /// <summary>
    /// Everything wrong with <paramref name="text"/> as the value of <paramref name="key"/>. A key
    /// without a shape is not one the game or the service reads; only its size is checked.
    /// </summary>
    public List<FieldProblem> Check(string key, string? text)
    {
        if (text is null)
            return [];
        if (Encoding.UTF8.GetByteCount(text) > ServiceLimits.MaxValueBytes)
            return [new FieldProblem("", $"the value is larger than {ServiceLimits.MaxValueBytes / 1024} KB")];
        if (Shapes.Find(key) is not RecordShape shape)
            return [];
        var read = TitleValue.Parse(text);
        if (read.Problem is FieldProblem unreadable)
            return [unreadable];
        return Check(shape, read.Record!);
    }

    /// <summary>The problems of a record (a member left out reads as its default, so it is checked as that).</summary>
    public static List<FieldProblem> Check(RecordShape shape, JsonObject record, IReadOnlySet<string>? unread = null)
    {
        var complete = record.DeepClone().AsObject();
        foreach (var field in shape.Fields)
            if (!complete.ContainsKey(field.Name))
                complete[field.Name] = field.Default?.DeepClone();
        var problems = shape.Validate(complete, unread);
        if (problems.Count == 0 && (unread is null || unread.Count == 0) && !shape.ServiceRecord)
            problems.AddRange(GameRecordReader.Check(shape, record));
        return problems;
    }

    /// <summary>
    /// Stores the value and its audit entry together. With <paramref name="onlyIfUnchanged"/> nothing is
    /// stored (null) when the value is no longer the entry's before value.
    /// </summary>
    public async Task<long?> WriteAsync(AuditEntry entry, bool onlyIfUnchanged)
    {
        await EnsureSchemaAsync();
        var seq = await _console.SetTitleDataAuditedAsync(entry, onlyIfUnchanged);
        if (seq is not null)
        {
            if (entry.Target == StatisticDeclarations.Key)
                _declarations.Changed();
            _logger.LogInformation("{Operator} changed title data {Key} (change {Seq})",
                entry.Operator.Length > 0 ? entry.Operator : "Console session " + entry.SessionId, entry.Target, seq);
        }
        return seq;
    }
}
