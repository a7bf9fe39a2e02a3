using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service.Api;
using Quillmere.Server.Service.Operations;
using Quillmere.Server.Service.Security;

namespace Quillmere.Server.Service.StudioConsole;

// Title data: one form per record, checked, shown as a diff, saved with an audit entry; the audit log and its reverts.
public sealed partial class ConsoleApp
{
    private const string NoValue = "none";

    private void MapTitleData(WebApplication app)
    {
        Page(app, "/title-data", TitleDataList);
        app.MapGet(Root + "/title-data/{key}", (HttpContext http, string key) => Guard(http, (s, _) => TitleRecordPage(http, s, key)))
            .ExcludeFromDescription();
        Change(app, "/title-data/{key}/preview", (http, s, form) => PreviewTitle(http, s, Key(http), form));
        Change(app, "/title-data/{key}/save", (http, s, form) => SaveTitle(http, s, Key(http), form), upload: true);
        Change(app, "/title-data/{key}/bump", (http, s, form) => BumpVersion(http, s, Key(http)));
        Page(app, "/audit", AuditPage);
        Change(app, "/audit/{seq}/revert", (http, s, form) => Revert(http, s, AuditSeq(http)));
        Change(app, "/audit/{seq}/report", (http, s, form) => AttachReport(http, s, AuditSeq(http), form), upload: true);
        app.MapGet(Root + "/reports/{id}", (HttpContext http, string id) => Guard(http, (s, _) => ReportPage(http, id))).ExcludeFromDescription();
    }

    private static string Key(HttpContext http) => http.Request.RouteValues["key"]?.ToString() ?? "";

    private static long AuditSeq(HttpContext http) =>
        long.TryParse(http.Request.RouteValues["seq"]?.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var seq) ? seq : -1;

    private async Task<string?> StoredTitleAsync(string key) =>
        (await _store.GetTitleDataAsync(DataOperations.TitleScope, [key])).FirstOrDefault()?.DataValue;

    private static string Fingerprint(string? value) =>
        value is null ? NoValue : Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(value)))[..32];

    private async Task<IResult> TitleDataList(HttpContext http, ConsoleSessions.Session session)
    {
        var shapes = _shapes.Value;
        var stored = (await _store.GetTitleDataAsync(DataOperations.TitleScope, null)).ToDictionary(r => r.DataKey, r => r.DataValue);
        var recent = await _console.ListAuditAsync("title", null, 10);
        var rows = Html.Each(shapes.Records, r => Html.Of($"""
            <tr><td><a href="{Root}/title-data/{Html.Url(r.Key)}">{r.Title}</a></td><td class="mono">{r.Key}</td>
            <td>{(stored.ContainsKey(r.Key) ? "stored" : "not set: the game uses its defaults")}</td></tr>
            """));
        var others = stored.Keys.Where(k => shapes.Find(k) is null).Order(StringComparer.Ordinal).ToList();
        var content = Html.Of($"""
            <h1>Title data</h1>
            <div class="table-wrap"><table>
              <thead><tr><th>Record</th><th>Key</th><th>State</th></tr></thead>
              <tbody>{rows}</tbody>
            </table></div>
            {Html.When(others.Count > 0, Html.Of($"<p class=\"muted\">Other keys (no form): {string.Join(", ", others)}</p>"))}
            <h2>Recent changes</h2>
            {AuditTable(session, recent)}
            """);
        return Layout(http, session, "Title data", "/title-data", content);
    }

    private async Task<IResult> TitleRecordPage(HttpContext http, ConsoleSessions.Session session, string key, IFormCollection? submitted = null,
        List<string>? errors = null)
    {
        if (_shapes.Value.Find(key) is not RecordShape shape)
            return NotFound(http, $"There is no title record '{key}'.");
        var stored = await StoredTitleAsync(key);
        var current = shape.Effective(stored, out var problem);
        var values = submitted is not null ? FormValues(submitted) : FieldValues(shape, current);
        var history = await _console.ListAuditAsync("title", key, 20);
        var version = shape.VersionField;
        var bump = version is null ? Markup.Empty : Html.Of($"""
            <form method="post" action="{Root}/title-data/{Html.Url(key)}/bump" class="panel"
                  data-confirm="Start a new version of the experiment? Every player draws a candidate again.">
              {Csrf(session)}
              <strong>Experiment version:</strong> <span class="mono" id="version-now">{current[version.Name]?.ToString()}</span>
              → <span class="mono">{BumpedVersion(current[version.Name]?.ToString() ?? "")}</span>
              <button type="submit" id="bump-version">Start a new version</button>
            </form>
            """);
        var content = Html.Of($"""
            <h1>{shape.Title} <span class="muted mono">{key}</span></h1>
            {Errors(errors ?? [])}
            {Html.When(problem is not null, Html.Of($"<p class=\"warn\">{problem}</p>"))}
            {Html.When(stored is null, Html.Of($"<p class=\"warn\">Not set on the service: the game uses the defaults shown below.</p>"))}
            {bump}
            <form method="post" action="{Root}/title-data/{Html.Url(key)}/preview" class="panel" novalidate>
              {Csrf(session)}
              <div class="fields">{Html.Each(shape.Fields, f => FieldInput(f, "f." + f.Name, values))}</div>
              <div class="actions"><button type="submit" id="preview">Check and show the changes</button>
                <a class="button quiet" href="{Root}/title-data/{Html.Url(key)}">Reset the form</a></div>
            </form>
            <h2>Stored value</h2>
            <div class="panel">{Value(stored)}</div>
            <h2>Changes of this record</h2>
            {AuditTable(session, history)}
            """);
        return Layout(http, session, shape.Title, "/title-data", content, errors is { Count: > 0 } ? 400 : 200);
    }

    private static Dictionary<string, string> FormValues(IFormCollection form) =>
        form.Keys.Where(k => k.StartsWith("f.", StringComparison.Ordinal)).ToDictionary(k => k, k => form[k].ToString());

    /// <summary>The record's values as the form's inputs hold them.</summary>
    private static Dictionary<string, string> FieldValues(RecordShape shape, JsonObject record)
    {
        var values = new Dictionary<string, string>();
        foreach (var field in shape.Fields)
            AddValues(field, "f." + field.Name, record[field.Name], values);
        return values;
    }

    private static void AddValues(FieldShape field, string name, JsonNode? value, Dictionary<string, string> values)
    {
        switch (field.Type)
        {
            case "bool":
                values[name] = value?.GetValueKind() == JsonValueKind.True ? "true" : "";
                break;
            case "text":
                values[name] = value?.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value?.ToJsonString() ?? "";
                break;
            case "ints" or "floats":
                values[name] = value is JsonArray list ? string.Join(", ", list.Select(n => n?.ToJsonString(TitleShapes.WriteOptions))) : "";
                break;
            case "records":
                var rows = value as JsonArray ?? [];
                values[name + ".rows"] = rows.Count.ToString(CultureInfo.InvariantCulture);
                for (var i = 0; i < rows.Count; i++)
                    foreach (var sub in field.Fields!)
                        AddValues(sub, $"{name}.{i}.{sub.Name}", (rows[i] as JsonObject)?[sub.Name], values);
                break;
            default:
                values[name] = value?.ToJsonString() ?? "";
                break;
        }
    }

    private static string DefaultText(FieldShape field) => field.Type switch
    {
        "text" => field.Default?.GetValueKind() == JsonValueKind.String ? $"\"{field.Default.GetValue<string>()}\"" : "",
        "ints" or "floats" => field.Default is JsonArray list ? string.Join(", ", list.Select(n => n?.ToJsonString(TitleShapes.WriteOptions))) : "",
        "records" => field.Default is JsonArray rows
            ? rows.Count == 0 ? "none" : string.Join("; ", rows.Select(r => string.Join(", ", (r as JsonObject)?.Select(p => $"{p.Key} {p.Value?.ToJsonString(TitleShapes.WriteOptions)}") ?? [])))
            : "",
        _ => field.Default?.ToJsonString(TitleShapes.WriteOptions) ?? "",
    };

    private static Markup FieldInput(FieldShape field, string name, IReadOnlyDictionary<string, string> values)
    {
        var id = "in-" + name.Replace('.', '-').Replace('+', '-');
        var label = Html.Of($"""
            <label for="{id}">{field.Label}<span class="help">{field.Help}</span><span class="default">default: {DefaultText(field)}</span></label>
            """);
        var value = values.GetValueOrDefault(name, "");
        return field.Type switch
        {
            "bool" => Html.Of($"""{label}<div><input type="checkbox" id="{id}" name="{name}" value="true"{Html.Raw(value == "true" ? " checked" : "")}></div>"""),
            "text" => Html.Of($"""{label}<div><input type="text" id="{id}" name="{name}" value="{value}"></div>"""),
            "ints" or "floats" => Html.Of($"""{label}<div><input type="text" id="{id}" name="{name}" value="{value}" inputmode="decimal" aria-describedby="{id}-hint"><span class="help" id="{id}-hint">numbers separated by commas</span></div>"""),
            "records" => Html.Of($"{label}<div>{RowsInput(field, name, id, values)}</div>"),
            _ => Html.Of($"""{label}<div><input type="text" id="{id}" name="{name}" value="{value}" inputmode="decimal"></div>"""),
        };
    }

    private static Markup RowsInput(FieldShape field, string name, string id, IReadOnlyDictionary<string, string> values)
    {
        var count = int.TryParse(values.GetValueOrDefault(name + ".rows"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? Math.Min(n, 1000) : 0;
        // One spare row to add an entry without the script; a fully blank row adds nothing.
        var rows = Enumerable.Range(0, count + 1).Select(i => Row(i.ToString(CultureInfo.InvariantCulture), i == count)).ToList();
        Markup Row(string index, bool spare) => Html.Of($"""
            <tr>{Html.Each(field.Fields!, f => Html.Of($"""
                <td><input type="{(f.Type == "bool" ? "checkbox" : "text")}" name="{name}.{index}.{f.Name}" aria-label="{f.Name} of row {index}"
                     value="{(f.Type == "bool" ? "true" : values.GetValueOrDefault($"{name}.{index}.{f.Name}", ""))}"{Html.Raw(
                         f.Type == "bool" && values.GetValueOrDefault($"{name}.{index}.{f.Name}") == "true" ? " checked" : "")}></td>
                """))}
              <td>{Html.When(!spare, Html.Of($"""<label><input type="checkbox" name="{name}.{index}.remove" value="true"> remove</label>"""))}</td></tr>
            """);
        var template = Html.Of($"""
            <tr data-template hidden>{Html.Each(field.Fields!, f => Html.Of($"""<td><input type="text" name="{name}.__.{f.Name}" aria-label="{f.Name}" disabled></td>"""))}<td></td></tr>
            """);
        return Html.Of($"""
            <input type="hidden" name="{name}.rows" value="{count + 1}">
            <div class="table-wrap rows"><table id="rows-{name}">
              <thead><tr>{Html.Each(field.Fields!, f => Html.Of($"<th title=\"{f.Help}\">{f.Name}</th>"))}<th></th></tr></thead>
              <tbody>{rows}{template}</tbody>
            </table></div>
            <button type="button" class="quiet small" data-add-row="{name}">Add a row</button>
            """);
    }

    private async Task<IResult> PreviewTitle(HttpContext http, ConsoleSessions.Session session, string key, IFormCollection form)
    {
        if (_shapes.Value.Find(key) is not RecordShape shape)
            return NotFound(http, $"There is no title record '{key}'.");
        var stored = await StoredTitleAsync(key);
        var current = shape.Effective(stored, out _);
        var errors = new List<string>();
        var proposed = shape.FromForm(form, current, errors);
        if (errors.Count == 0)
            errors.AddRange(shape.Validate(proposed));
        if (errors.Count > 0)
            return await TitleRecordPage(http, session, key, form, errors);
        var text = RecordShape.Write(proposed);
        var changes = Diff(shape, current, proposed);
        var content = Html.Of($"""
            <h1>Changes to {shape.Title} <span class="muted mono">{key}</span></h1>
            {(changes.Count == 0 && stored == text
                ? Html.Of($"<p class=\"warn\">Nothing changes: the form holds the stored value.</p>")
                : Html.Of($"""
                <div class="table-wrap"><table id="diff">
                  <thead><tr><th>Field</th><th>Now</th><th>After saving</th></tr></thead>
                  <tbody>{Html.Each(changes, c => Html.Of($"<tr><td class=\"mono\">{c.Field}</td><td><del>{c.Before}</del></td><td><ins>{c.After}</ins></td></tr>"))}
                  {Html.When(changes.Count == 0, Html.Of($"<tr><td colspan=\"3\">The values stay; only the stored text is written in full.</td></tr>"))}</tbody>
                </table></div>
                """))}
            <h2>Stored text</h2>
            <div class="panel"><p>Now:</p>{Value(stored)}<p>After saving:</p>{Value(text)}</div>
            <form method="post" action="{Root}/title-data/{Html.Url(key)}/save" enctype="multipart/form-data" class="panel">
              {Csrf(session)}
              <input type="hidden" name="value" value="{text}">
              <input type="hidden" name="base" value="{Fingerprint(stored)}">
              <label for="note">Why (kept in the audit log)</label><br>
              <input type="text" id="note" name="note" maxlength="500" class="wide"><br><br>
              <label for="report">Balancing report for this change (optional HTML file)</label><br>
              <input type="file" id="report" name="report" accept=".html,text/html">
              <div class="actions"><button type="submit" id="save">Save</button>
                <a class="button quiet" href="{Root}/title-data/{Html.Url(key)}">Cancel</a></div>
            </form>
            """);
        return Layout(http, session, "Changes", "/title-data", content);
    }

    private sealed record FieldChange(string Field, string Before, string After);

    private static List<FieldChange> Diff(RecordShape shape, JsonObject before, JsonObject after)
    {
        var changes = new List<FieldChange>();
        var names = shape.Fields.Select(f => f.Name).Concat(before.Select(p => p.Key)).Concat(after.Select(p => p.Key)).Distinct();
        foreach (var name in names)
        {
            var a = before[name]?.ToJsonString(TitleShapes.WriteOptions) ?? "(none)";
            var b = after[name]?.ToJsonString(TitleShapes.WriteOptions) ?? "(none)";
            if (a != b)
                changes.Add(new FieldChange(name, a, b));
        }
        return changes;
    }

    private async Task<IResult> SaveTitle(HttpContext http, ConsoleSessions.Session session, string key, IFormCollection form)
    {
        if (_shapes.Value.Find(key) is not RecordShape shape)
            return NotFound(http, $"There is no title record '{key}'.");
        var text = form["value"].ToString();
        JsonObject? proposed = null;
        try
        {
            proposed = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
        }
        // The value came back from the browser: it is checked again, never trusted.
        var errors = proposed is null ? ["The value is not a JSON object."] : shape.Validate(proposed);
        var stored = await StoredTitleAsync(key);
        if (errors.Count == 0 && form["base"].ToString() != Fingerprint(stored))
            errors.Add(ChangedMeanwhile);
        if (errors.Count == 0 && Encoding.UTF8.GetByteCount(RecordShape.Write(proposed!)) > ServiceLimits.MaxValueBytes)
            errors.Add($"The record is larger than {ServiceLimits.MaxValueBytes / 1024} KB.");
        var report = form.Files.GetFile("report");
        ReportRow? row = null;
        if (errors.Count == 0 && report is { Length: > 0 })
            row = await ReadReportAsync(report, errors);
        if (errors.Count > 0)
        {
            var content = Html.Of($"""
                <h1>Not saved</h1>{Errors(errors)}
                <p><a class="button" href="{Root}/title-data/{Html.Url(key)}">Back to the record</a></p>
                """);
            return Layout(http, session, "Not saved", "/title-data", content, 400);
        }
        text = RecordShape.Write(proposed!);
        if (await SetTitleAsync(session, key, stored, text, form["note"].ToString()) is not long seq)
        {
            var content = Html.Of($"""
                <h1>Not saved</h1>{Errors([ChangedMeanwhile])}
                <p><a class="button" href="{Root}/title-data/{Html.Url(key)}">Back to the record</a></p>
                """);
            return Layout(http, session, "Not saved", "/title-data", content, 400);
        }
        if (row is not null)
            await _console.AddReportAsync(row, seq);
        session.Flash = $"Saved {key} (change {seq}).";
        return Results.Redirect($"{Root}/title-data/{Html.Url(key)}");
    }

    /// <summary>
    /// Stores the value and its audit entry together. With <paramref name="onlyIfUnchanged"/> nothing is
    /// stored (null) when the value is no longer <paramref name="before"/>.
    /// </summary>
    private async Task<long?> SetTitleAsync(ConsoleSessions.Session session, string key, string? before, string? after, string note,
        bool onlyIfUnchanged = true)
    {
        var seq = await _console.SetTitleDataAuditedAsync(new AuditEntry
        {
            At = NowMs, Kind = "title", Target = key, BeforeValue = before, AfterValue = after, SessionId = session.Id, Operator = session.Operator,
            Note = note.Length > 500 ? note[..500] : note,
        }, onlyIfUnchanged);
        if (seq is not null)
            _logger.LogInformation("Console session {Session} changed title data {Key} (change {Seq})", session.Id, key, seq);
        return seq;
    }

    private const string ChangedMeanwhile =
        "The record was changed by someone else since you looked at it: check the new value and make your change again.";

    private async Task<ReportRow?> ReadReportAsync(IFormFile file, List<string> errors)
    {
        if (file.Length > _settings.MaxReportBytes)
        {
            errors.Add($"The report is larger than {_settings.MaxReportBytes / 1024 / 1024} MB.");
            return null;
        }
        using var reader = new StreamReader(file.OpenReadStream(), Encoding.UTF8);
        var html = await reader.ReadToEndAsync();
        if (!html.Contains("<html", StringComparison.OrdinalIgnoreCase))
        {
            errors.Add("The report is not an HTML file.");
            return null;
        }
        var name = Path.GetFileName(file.FileName);
        return new ReportRow { ReportId = Tokens.NewId(), Uploaded = NowMs, FileName = name.Length > 200 ? name[..200] : name, Html = html };
    }

    /// <summary>"1.0" → "1.1", "v9" → "v10"; a version without a trailing number gets ".1".</summary>
    public static string BumpedVersion(string version)
    {
        var end = version.Length;
        var start = end;
        while (start > 0 && char.IsAsciiDigit(version[start - 1]))
            start--;
        if (start == end || end - start > 18)
            return version + ".1";
        var number = long.Parse(version.AsSpan(start, end - start), CultureInfo.InvariantCulture) + 1;
        return version[..start] + number.ToString(CultureInfo.InvariantCulture);
    }

    private async Task<IResult> BumpVersion(HttpContext http, ConsoleSessions.Session session, string key)
    {
        if (_shapes.Value.Find(key) is not { VersionField: FieldShape field } shape)
            return NotFound(http, $"The title record '{key}' has no version.");
        var stored = await StoredTitleAsync(key);
        var current = shape.Effective(stored, out _);
        var old = current[field.Name]?.GetValueKind() == JsonValueKind.String ? current[field.Name]!.GetValue<string>() : "";
        current[field.Name] = BumpedVersion(old);
        var seq = await SetTitleAsync(session, key, stored, RecordShape.Write(current), $"new experiment version {current[field.Name]}");
        session.Flash = seq is null ? ChangedMeanwhile : $"The experiment is at version {current[field.Name]} (change {seq}).";
        return Results.Redirect($"{Root}/title-data/{Html.Url(key)}");
    }

    // ---- Audit log

    private async Task<IResult> AuditPage(HttpContext http, ConsoleSessions.Session session)
    {
        var entries = await _console.ListAuditAsync(null, null, 200);
        var content = Html.Of($"<h1>Audit log</h1><p class=\"muted\">Every change made in the console, newest first (the last 200).</p>{AuditTable(session, entries)}");
        return Layout(http, session, "Audit log", "/audit", content);
    }

    private Markup AuditTable(ConsoleSessions.Session session, IReadOnlyList<AuditEntry> entries)
    {
        if (entries.Count == 0)
            return Html.Of($"<p class=\"muted\">No changes yet.</p>");
        var rows = Html.Each(entries, e => Html.Of($"""
            <tr id="audit-{e.Seq}">
              <td class="num">{e.Seq}</td><td>{Html.Time(e.At)}{Html.When(e.Operator.Length > 0, Html.Of($"<br><span class=\"muted\">by {e.Operator}</span>"))}</td>
              <td>{AuditTarget(e)}{Html.When(e.Note.Length > 0, Html.Of($"<br><span class=\"muted\">{e.Note}</span>"))}</td>
              <td>{Value(e.BeforeValue)}</td><td>{Value(e.AfterValue)}</td>
              <td>
                {Html.When(e.Kind is "title" or "readonly", Html.Of($"""
                <form method="post" action="{Root}/audit/{e.Seq}/revert" data-confirm="Put back the value from before change {e.Seq}?">
                  {Csrf(session)}<button type="submit" class="quiet small">Revert</button></form>
                """))}
                {(e.ReportId is not null
                    ? Html.Of($"<a href=\"{Root}/reports/{Html.Url(e.ReportId)}\">balancing report</a>")
                    : e.Kind == "title" ? Html.Of($"""
                      <form method="post" action="{Root}/audit/{e.Seq}/report" enctype="multipart/form-data">{Csrf(session)}
                        <input type="file" name="report" accept=".html,text/html" aria-label="Report for change {e.Seq}">
                        <button type="submit" class="quiet small">Attach report</button></form>
                      """) : Markup.Empty)}
              </td>
            </tr>
            """));
        return Html.Of($"""
            <div class="table-wrap"><table class="audit">
              <thead><tr><th class="num">#</th><th>When</th><th>What</th><th>Before</th><th>After</th><th></th></tr></thead>
              <tbody>{rows}</tbody>
            </table></div>
            """);
    }

    private static Markup AuditTarget(AuditEntry e) => e.Kind switch
    {
        "title" => Html.Of($"title data <a class=\"mono\" href=\"{Root}/title-data/{Html.Url(e.Target)}\">{e.Target}</a>"),
        "readonly" => Html.Of($"read-only data <span class=\"mono\">{e.DataKey}</span> of player <a class=\"mono\" href=\"{Root}/players/{Html.Url(e.Target)}\">{e.Target}</a>"),
        "statistic" => Html.Of($"new version of statistic <span class=\"mono\">{e.Target}</span>"),
        "moderation" => Html.Of($"{e.DataKey} of player <a class=\"mono\" href=\"{Root}/players/{Html.Url(e.Target)}\">{e.Target}</a>"),
        _ => Html.Of($"{e.Kind} <span class=\"mono\">{e.Target}</span>"),
    };

    private async Task<IResult> Revert(HttpContext http, ConsoleSessions.Session session, long seq)
    {
        if (await _console.FindAuditAsync(seq) is not AuditEntry entry || entry.Kind is not ("title" or "readonly"))
            return NotFound(http, $"There is no change {seq} that can be reverted.");
        long done;
        if (entry.Kind == "title")
        {
            var stored = await StoredTitleAsync(entry.Target);
            // The earlier value goes back exactly as it was stored, byte for byte (or the key goes away).
            done = (await SetTitleAsync(session, entry.Target, stored, entry.BeforeValue, $"revert of change {seq}", onlyIfUnchanged: false))!.Value;
        }
        else
        {
            var result = await SetReadOnlyAsync(session, entry.Target, entry.DataKey, entry.BeforeValue, null, $"revert of change {seq}");
            if (result.Error is not null)
            {
                session.Flash = $"Change {seq} could not be reverted: {result.Error}";
                return Results.Redirect(Root + "/audit");
            }
            done = result.Seq;
        }
        session.Flash = $"Change {seq} reverted (change {done}).";
        return Results.Redirect(Root + "/audit");
    }

    private async Task<IResult> AttachReport(HttpContext http, ConsoleSessions.Session session, long seq, IFormCollection form)
    {
        if (await _console.FindAuditAsync(seq) is not { Kind: "title" })
            return NotFound(http, $"There is no title data change {seq}.");
        var errors = new List<string>();
        var file = form.Files.GetFile("report");
        var row = file is { Length: > 0 } ? await ReadReportAsync(file, errors) : null;
        if (row is null)
        {
            session.Flash = errors.FirstOrDefault() ?? "Choose a report file first.";
            return Results.Redirect(Root + "/audit");
        }
        await _console.AddReportAsync(row, seq);
        session.Flash = $"Report {row.FileName} attached to change {seq}.";
        return Results.Redirect(Root + "/audit");
    }

    private async Task<IResult> ReportPage(HttpContext http, string id)
    {
        if (await _console.FindReportAsync(id) is not ReportRow report)
            return NotFound(http, "There is no such report.");
        // An uploaded page is shown as a sandbox: its pictures and styles, never its scripts or forms.
        http.Response.Headers.ContentSecurityPolicy = "sandbox; default-src 'none'; img-src data:; style-src 'unsafe-inline'";
        return Results.Content(report.Html, "text/html; charset=utf-8", Encoding.UTF8);
    }
}
