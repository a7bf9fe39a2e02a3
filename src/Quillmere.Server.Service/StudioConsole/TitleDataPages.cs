/*
 * Serves the console's pages for title records and for the audit log of changes. A record edit
 * takes two posts: PreviewTitle builds a proposed record from the form, checks it and shows a
 * diff, then SaveTitle receives that text back, checks it again and stores it. The two are tied by
 * a fingerprint of the stored value, so an edit based on an outdated value is refused. Title
 * writes here (save, version bump, revert) go through SetTitleAsync, which files an audit entry
 * with the values before and after. Those entries feed the record histories, the log and Revert.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

// Title data: one form per record, checked, shown as a diff, saved with an audit entry; the audit log and its reverts.
public sealed partial class ConsoleApp
{
    /// <summary>
    /// The fingerprint of a record that is not stored. With four letters it cannot equal the 32 hex
    /// digits of a stored value, so a record created or removed between preview and save is noticed
    /// too.
    /// </summary>
    private const string NoValue = "none";

    /// <summary>
    /// Pages that only read are mapped as GET routes, and whatever writes goes through Change,
    /// whose handlers also receive the posted form. The two routes with upload: true are the ones
    /// whose handlers read a file from the form. Bump and revert need nothing but the route value,
    /// so they ignore the form.
    /// </summary>
    private void MapTitleData(WebApplication app)
    {
        Page(app, "/title-data", TitleDataList);
        app.MapGet(Root + "/title-data/{key}", (HttpContext http, string key) => Guard(http, (s, _) => TitleRecordPage(http, s, key)))
            .ExcludeFromDescription();
        Change(app, "/title-data/{key}/preview", (http, s, form) => PreviewTitle(http, s, Key(http), form));
        Change(app, "/title-data/{key}/save", (http, s, form) => SaveTitle(http, s, Key(http), form), upload: true);
        Change(app, "/title-data/{key}/bump", (http, s, form) => BumpVersion(http, s, Key(http)));
        Page(app, "/audit", AuditPage);
        app.MapGet(Root + "/audit/{seq}", (HttpContext http, string seq) => Guard(http, (s, _) => AuditEntryPage(http, s, AuditSeq(http)))).ExcludeFromDescription();
        Change(app, "/audit/{seq}/revert", (http, s, form) => Revert(http, s, AuditSeq(http)));
        Change(app, "/audit/{seq}/report", (http, s, form) => AttachReport(http, s, AuditSeq(http), form), upload: true);
        app.MapGet(Root + "/reports/{id}", (HttpContext http, string id) => Guard(http, (s, _) => ReportPage(http, id))).ExcludeFromDescription();
    }

    private static string Key(HttpContext http) => http.Request.RouteValues["key"]?.ToString() ?? "";

    /// <summary>
    /// NumberStyles.None accepts digits only, so signs, spaces and separators fail to parse. Text
    /// that is not a number, or is too large for a long, becomes -1, a value no accepted text can
    /// give.
    /// </summary>
    private static long AuditSeq(HttpContext http) =>
        long.TryParse(http.Request.RouteValues["seq"]?.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var seq) ? seq : -1;

    /// <summary>
    /// Null means that the key has no stored row. Callers keep that apart from a stored text,
    /// because it decides the warning on the record page, the fingerprint and the before value of
    /// the audit entry.
    /// </summary>
    private async Task<string?> StoredTitleAsync(string key) =>
        (await _store.GetTitleDataAsync(DataOperations.TitleScope, [key])).FirstOrDefault()?.DataValue;

    /// <summary>
    /// Hashes the exact stored text, so a change of spacing alone gives another fingerprint. The
    /// first 32 hex digits are 16 bytes of the SHA-256 hash, which keeps the hidden form field
    /// short whatever the size of the record.
    /// </summary>
    private static string Fingerprint(string? value) =>
        value is null ? NoValue : Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(value)))[..32];

    /// <summary>
    /// Joins two lists: the records that have a shape, each marked as stored or not, and the stored
    /// keys without a shape, which can be named but not edited here. Passing null as the key list
    /// reads the whole scope at once, so there is no query per record.
    /// </summary>
    private async Task<IResult> TitleDataList(HttpContext http, ConsoleSessions.Session session)
    {
        var shapes = _titleData.Shapes;
        var stored = (await _store.GetTitleDataAsync(DataOperations.TitleScope, null)).ToDictionary(r => r.DataKey, r => r.DataValue);
        var recent = await RecentAuditAsync("title", null, 10);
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

    /// <summary>
    /// Called in two ways. The GET route passes only the key, and the inputs are filled from the
    /// stored record. PreviewTitle also passes the posted form, its problems and the map from
    /// member paths to input names, so the operator gets back what was typed, even text that could
    /// not be read.
    /// </summary>
    private async Task<IResult> TitleRecordPage(HttpContext http, ConsoleSessions.Session session, string key, IFormCollection? submitted = null,
        List<FieldProblem>? problems = null, IReadOnlyDictionary<string, string>? inputs = null)
    {
        if (_titleData.Shapes.Find(key) is not RecordShape shape)
            return NotFound(http, $"There is no title record '{key}'.");
        var stored = await StoredTitleAsync(key);
        // Effective gives a full record to work with even when nothing is stored, which is why the
        // form can show defaults. Its own complaint about the stored text goes to a warning on the
        // page and does not block editing.
        var current = shape.Effective(stored, out var problem);
        var values = submitted is not null ? FormValues(submitted) : FieldValues(shape, current);
        // Each problem is shown at the input it came from; only those no input holds go at the top.
        var atField = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var general = new List<string>();
        foreach (var p in problems ?? [])
        {
            // Several problems can land on one input, so each input holds a list, created at its
            // first problem. Problems without an input keep their full text, path included,
            // because no label beside them says which member is meant.
            if (InputOf(p.Path, inputs) is string input)
                (atField.TryGetValue(input, out var list) ? list : atField[input] = []).Add(Describe(p));
            else
                general.Add(p.ToString());
        }
        var history = await RecentAuditAsync("title", key, 20);
        // A shape without a version field gets no bump form, and BumpVersion answers not found for
        // it. The next version shown is computed by the same BumpedVersion that the post uses, so
        // the page announces what the button will store as long as the record stays unchanged.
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
            {Html.When(problems is { Count: > 0 }, Html.Of($"""
              <div class="errors" role="alert" id="form-errors"><strong>Nothing was saved.</strong>
                {(problems?.Count == 1 ? "One value needs a change" : $"{problems?.Count} values need a change")}, shown at {(problems?.Count == 1 ? "its field" : "their fields")}.
                {Html.When(general.Count > 0, Html.Of($"<ul>{Html.Each(general, e => Html.Of($"<li>{e}</li>"))}</ul>"))}</div>
              """))}
            {Html.When(problem is not null, Html.Of($"<p class=\"warn\">{problem}</p>"))}
            {Html.When(stored is null, Html.Of($"<p class=\"warn\">Not set on the service: the game uses the defaults shown below.</p>"))}
            {bump}
            <form method="post" action="{Root}/title-data/{Html.Url(key)}/preview" class="panel" novalidate>
              {Csrf(session)}
              <div class="fields">{Html.Each(shape.Fields, f => FieldInput(f, "f." + f.Name, values, atField))}</div>
              <div class="actions"><button type="submit" id="preview">Check and show the changes</button>
                <a class="button quiet" href="{Root}/title-data/{Html.Url(key)}">Reset the form</a></div>
            </form>
            <h2>Stored value</h2>
            <div class="panel">{Value(stored)}</div>
            <h2>Changes of this record</h2>
            {AuditTable(session, history)}
            """);
        // The form comes back with status 400 when there are problems, so a refused preview
        // differs from a normal visit by its status as well as its text.
        return Layout(http, session, shape.Title, "/title-data", content, problems is { Count: > 0 } ? 400 : 200);
    }

    /// <summary>The form input a member's problem belongs to: the member's own, else its nearest enclosing one's.</summary>
    private static string? InputOf(string path, IReadOnlyDictionary<string, string>? inputs)
    {
        // Walks outwards one member at a time until an input is found. For "rewards[2].amount" it
        // tries that path, then "rewards[2]", then "rewards", and gives null once nothing is left.
        for (var p = path; p.Length > 0; p = Parent(p))
        {
            if (inputs?.TryGetValue(p, out var input) == true)
                return input;
            // Without a map the input name is derived from the path at the first step:
            // "rewards[2].amount" becomes "f.rewards.2.amount", the pattern in which AddValues and
            // RowsInput name their inputs.
            if (inputs is null)
                return "f." + p.Replace("[", ".", StringComparison.Ordinal).Replace("]", "", StringComparison.Ordinal);
        }
        return null;

        static string Parent(string p)
        {
            // Cuts at the last dot or bracket, whichever comes later. A cut at 0 or -1 leaves no
            // enclosing member, so the empty string ends the loop in InputOf.
            var cut = Math.Max(p.LastIndexOf('.'), p.LastIndexOf('['));
            return cut > 0 ? p[..cut] : "";
        }
    }

    // At a list's input the entry is named; at a field's own input the message is enough.
    private static string Describe(FieldProblem p) => p.Path.EndsWith(']') ? $"{p.Path[(p.Path.LastIndexOf('[') + 1)..^1] switch
    {
        var i when int.TryParse(i, NumberStyles.None, CultureInfo.InvariantCulture, out var n) => $"entry {n + 1}",
        var other => other,
    }}: {p.Message}" : p.Message;

    /// <summary>
    /// Keeps only the record's inputs, which all start with "f.", and so leaves out form fields
    /// such as the token. An unticked checkbox is not posted by browsers, so its key is absent here
    /// and FieldInput reads it as empty.
    /// </summary>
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

    /// <summary>
    /// Fills the dictionary under the same names the inputs carry, so that a stored record and a
    /// posted form can be drawn by the same code. It calls itself for the members of a record list:
    /// the second row's amount is stored under "f.rewards.1.amount".
    /// </summary>
    private static void AddValues(FieldShape field, string name, JsonNode? value, Dictionary<string, string> values)
    {
        switch (field.Type)
        {
            case "bool":
                // Uses "true" or empty, as a posted checkbox would give, so FieldInput needs one
                // test for both sources.
                values[name] = value?.GetValueKind() == JsonValueKind.True ? "true" : "";
                break;
            case "text":
                // A value of the wrong kind is shown as its JSON text instead of being dropped, so
                // the operator can see what is stored: a number 5 in a text field appears as 5.
                values[name] = value?.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value?.ToJsonString() ?? "";
                break;
            case "ints" or "floats":
                values[name] = value is JsonArray list ? string.Join(", ", list.Select(n => n?.ToJsonString(TitleShapes.WriteOptions))) : "";
                break;
            case "records":
                // A value that is missing or not a list counts as no rows. The count goes under
                // ".rows", where RowsInput looks for it. A row that is not an object still takes
                // its place, with its cells empty, so later rows keep their positions.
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

    /// <summary>
    /// Writes the default for the label, following the field type. A record list puts commas
    /// between members and semicolons between rows: two rows with id 1, n 2 and id 3, n 4 read "id
    /// 1, n 2; id 3, n 4". Text is quoted so that blanks in it can be seen.
    /// </summary>
    private static string DefaultText(FieldShape field) => field.Type switch
    {
        "text" => field.Default?.GetValueKind() == JsonValueKind.String ? $"\"{field.Default.GetValue<string>()}\"" : "",
        "ints" or "floats" => field.Default is JsonArray list ? string.Join(", ", list.Select(n => n?.ToJsonString(TitleShapes.WriteOptions))) : "",
        "records" => field.Default is JsonArray rows
            ? rows.Count == 0 ? "none" : string.Join("; ", rows.Select(r => string.Join(", ", (r as JsonObject)?.Select(p => $"{p.Key} {p.Value?.ToJsonString(TitleShapes.WriteOptions)}") ?? [])))
            : "",
        _ => field.Default?.ToJsonString(TitleShapes.WriteOptions) ?? "",
    };

    /// <summary>
    /// The label, the input and the error message are linked by ids, so they must all derive them
    /// here. "f.rewards.0.amount" becomes "in-f-rewards-0-amount"; without dots the id can be used
    /// in a CSS selector unescaped.
    /// </summary>
    private static string InputId(string name) => "in-" + name.Replace('.', '-').Replace('+', '-');

    /// <summary>The problems of one input, under it; the input names them for screen readers.</summary>
    private static (Markup Attributes, Markup Messages) FieldErrors(string name, IReadOnlyDictionary<string, List<string>> errors, string? hint = null)
    {
        // The attributes begin with a space because they are placed directly after the preceding
        // attribute of the input. When an input has both a problem and a hint, aria-describedby
        // lists the error first and the hint second, so neither replaces the other.
        var id = InputId(name);
        if (!errors.TryGetValue(name, out var list))
            return (hint is null ? Markup.Empty : Html.Of($" aria-describedby=\"{hint}\""), Markup.Empty);
        return (Html.Of($" aria-invalid=\"true\" aria-describedby=\"{id}-error{(hint is null ? "" : " " + hint)}\""),
            Html.Of($"<span class=\"field-error\" id=\"{id}-error\">{Html.Each(list, e => Html.Of($"<span>{e}</span>"))}</span>"));
    }

    /// <summary>
    /// Draws one field from the value texts and the problems, both looked up by the input's name. A
    /// name missing from the values is drawn empty, or unticked for a checkbox.
    /// </summary>
    private static Markup FieldInput(FieldShape field, string name, IReadOnlyDictionary<string, string> values, IReadOnlyDictionary<string, List<string>> errors)
    {
        var id = InputId(name);
        var label = Html.Of($"""
            <label for="{id}">{field.Label}<span class="help">{field.Help}</span><span class="default">default: {DefaultText(field)}{Limits(field)}</span></label>
            """);
        var value = values.GetValueOrDefault(name, "");
        // Only number lists render a hint element, so only they may pass its id; for other types
        // the attribute would point to nothing.
        var (invalid, messages) = FieldErrors(name, errors, field.Type is "ints" or "floats" ? id + "-hint" : null);
        // Record lists have no single input to carry the error attributes, so they show only the
        // messages, below the table. Any type not named here is drawn as a plain text box with a
        // decimal keyboard.
        return field.Type switch
        {
            "bool" => Html.Of($"""{label}<div><input type="checkbox" id="{id}" name="{name}" value="true"{Html.Raw(value == "true" ? " checked" : "")}{invalid}>{messages}</div>"""),
            "text" => Html.Of($"""{label}<div><input type="text" id="{id}" name="{name}" value="{value}"{invalid}>{messages}</div>"""),
            "ints" or "floats" => Html.Of($"""{label}<div><input type="text" id="{id}" name="{name}" value="{value}" inputmode="decimal"{invalid}><span class="help" id="{id}-hint">numbers separated by commas</span>{messages}</div>"""),
            "records" => Html.Of($"{label}<div>{RowsInput(field, name, id, values, errors)}{messages}</div>"),
            _ => Html.Of($"""{label}<div><input type="text" id="{id}" name="{name}" value="{value}" inputmode="decimal"{invalid}>{messages}</div>"""),
        };
    }

    /// <summary>The limits a field's values must keep, beside its default.</summary>
    private static string Limits(FieldShape field)
    {
        var parts = new List<string>();
        // Both bounds make a range, one alone makes a half-open wording. An exclusive minimum of 0
        // with a maximum of 10 reads "more than 0 to 10". The single-bound branches are reached
        // only when the other bound is missing.
        if (field.Min is double min && field.Max is double max)
            parts.Add($"{(field.ExclusiveMin ? "more than " : "")}{Html.Figure(min)} to {Html.Figure(max)}");
        else if (field.Min is double least)
            parts.Add($"{(field.ExclusiveMin ? "more than" : "at least")} {Html.Figure(least)}");
        else if (field.Max is double most)
            parts.Add($"at most {Html.Figure(most)}");
        // Equal counts are worded as one number: 3 and 3 give "exactly 3 entries", 1 and 3 give "1
        // to 3 entries".
        if (field.MinCount is int a && field.MaxCount is int b)
            parts.Add(a == b ? $"exactly {a} entries" : $"{a} to {b} entries");
        else if (field.MaxCount is int c)
            parts.Add($"at most {c} entries");
        else if (field.MinCount is int d)
            parts.Add($"at least {d} entries");
        // The result follows the default text directly in the label, so it brings its own
        // separator, and a field without limits adds nothing.
        return parts.Count == 0 ? "" : "; " + string.Join(", ", parts);
    }

    /// <summary>
    /// Draws a list of records as a table with one input per member, named by list, row index and
    /// member. Problems appear under the cell they belong to, or at the end of the row when they
    /// are filed under the row's own name.
    /// </summary>
    private static Markup RowsInput(FieldShape field, string name, string id, IReadOnlyDictionary<string, string> values,
        IReadOnlyDictionary<string, List<string>> errors)
    {
        // A missing or unreadable count gives 0, leaving just the spare row, and 1000 caps how
        // many rows a posted number can make the server draw. The posted count includes the spare:
        // a record with 2 rows posts 3, and if the form comes back it shows those 3 as ordinary
        // rows plus a new spare.
        var count = int.TryParse(values.GetValueOrDefault(name + ".rows"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? Math.Min(n, 1000) : 0;
        // One spare row to add an entry without the script; a fully blank row adds nothing.
        var rows = Enumerable.Range(0, count + 1).Select(i => Row(i.ToString(CultureInfo.InvariantCulture), i == count)).ToList();
        Markup Row(string index, bool spare) => Html.Of($"""
            <tr>{Html.Each(field.Fields!, f => Cell(f, $"{name}.{index}.{f.Name}", index))}
              <td>{Html.When(!spare, Html.Of($"""<label><input type="checkbox" name="{name}.{index}.remove" value="true"> remove</label>"""))}
                {FieldErrors($"{name}.{index}", errors).Messages}</td></tr>
            """);
        // The same cell name is used for the posted value, the problem lookup and the id. Cells
        // have no visible label, so aria-label names the member and the row.
        Markup Cell(FieldShape f, string cell, string index)
        {
            var (invalid, messages) = FieldErrors(cell, errors);
            return Html.Of($"""
                <td><input type="{(f.Type == "bool" ? "checkbox" : "text")}" name="{cell}" id="{InputId(cell)}" aria-label="{f.Name} of row {index}"
                     value="{(f.Type == "bool" ? "true" : values.GetValueOrDefault(cell, ""))}"{Html.Raw(
                         f.Type == "bool" && values.GetValueOrDefault(cell) == "true" ? " checked" : "")}{invalid}>{messages}</td>
                """);
        }
        // A hidden pattern for new rows, with "__" where the index belongs. Its inputs are
        // disabled because browsers do not submit disabled inputs; otherwise the pattern would be
        // posted along with the real rows.
        var template = Html.Of($"""
            <tr data-template hidden>{Html.Each(field.Fields!, f => Html.Of($"""<td><input type="text" name="{name}.__.{f.Name}" aria-label="{f.Name}" disabled></td>"""))}<td></td></tr>
            """);
        // The hidden count covers the spare row as well, so indexes 0 to count are all inside the
        // posted number and an entry typed into the spare row is counted.
        return Html.Of($"""
            <input type="hidden" name="{name}.rows" value="{count + 1}">
            <div class="table-wrap rows"><table id="rows-{name}">
              <thead><tr>{Html.Each(field.Fields!, f => Html.Of($"<th title=\"{f.Help}\">{f.Name}</th>"))}<th></th></tr></thead>
              <tbody>{rows}{template}</tbody>
            </table></div>
            <button type="button" class="quiet small" data-add-row="{name}">Add a row</button>
            """);
    }

    /// <summary>
    /// Writes nothing. With problems it hands the form back through TitleRecordPage; without, it
    /// shows the diff and a second form that carries the whole proposed text to SaveTitle.
    /// </summary>
    private async Task<IResult> PreviewTitle(HttpContext http, ConsoleSessions.Session session, string key, IFormCollection form)
    {
        if (_titleData.Shapes.Find(key) is not RecordShape shape)
            return NotFound(http, $"There is no title record '{key}'.");
        var stored = await StoredTitleAsync(key);
        var current = shape.Effective(stored, out _);
        var problems = new List<FieldProblem>();
        var inputs = new Dictionary<string, string>(StringComparer.Ordinal);
        // Starts from the current record and fills both collections while reading: problems gets
        // the inputs that could not be read, inputs gets the input name for each member path,
        // which InputOf later uses to place the messages.
        var proposed = shape.FromForm(form, current, problems, inputs);
        // Inputs that could not be read are reported once; everything else is still checked.
        problems.AddRange(TitleDataWriter.Check(shape, proposed, problems.Select(p => p.Path).ToHashSet()));
        if (problems.Count > 0)
            return await TitleRecordPage(http, session, key, form, problems, inputs);
        // This text is both what the operator sees as "After saving" and what the hidden field
        // posts, so the save works on the record that was reviewed and not on the form inputs.
        var text = RecordShape.Write(proposed);
        var changes = Diff(shape, current, proposed);
        // Equal values do not always mean equal text: a stored record that leaves out defaults, or
        // is spaced differently, has an empty diff and would still be rewritten. Only when the
        // text matches too does the page say that nothing changes. The base field holds the
        // fingerprint of the value this diff was made from.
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

    /// <summary>
    /// Compares whole top-level members by their JSON text, so one changed entry in a list shows
    /// the full list on both sides. Shape fields come first in their own order, then other keys of
    /// either record, so members unknown to the shape are not passed over. A missing member and a
    /// JSON null both read "(none)".
    /// </summary>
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

    /// <summary>
    /// The tests run from the value itself to the stale check, the size and the report, and the
    /// later ones run only while no error is found. Everything that can refuse the save comes
    /// before the write, so a bad report leaves the record untouched.
    /// </summary>
    private async Task<IResult> SaveTitle(HttpContext http, ConsoleSessions.Session session, string key, IFormCollection form)
    {
        if (_titleData.Shapes.Find(key) is not RecordShape shape)
            return NotFound(http, $"There is no title record '{key}'.");
        var text = form["value"].ToString();
        // The value came back from the browser: it is checked again, never trusted.
        var read = TitleValue.Parse(text);
        var proposed = read.Record;
        // A text that cannot be parsed has no record to check, so its one problem stands alone.
        // This also keeps the later uses of proposed valid, as they are reached only with an empty
        // error list.
        var errors = (read.Problem is FieldProblem unreadable ? [unreadable] : TitleDataWriter.Check(shape, proposed!)).Select(p => p.ToString()).ToList();
        var stored = await StoredTitleAsync(key);
        // Compares the value stored now with the one the preview was based on. If another operator
        // saved in between, the fingerprints differ and this edit is refused, since it would undo
        // theirs unseen.
        if (errors.Count == 0 && form["base"].ToString() != Fingerprint(stored))
            errors.Add(ChangedMeanwhile);
        // Measures UTF-8 bytes, not characters, on the text as it will be written: a letter such
        // as "é" counts as two.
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
        // Stores the record as written out again from the parsed value, so the stored form does
        // not depend on how the posted text was spaced.
        text = RecordShape.Write(proposed!);
        // The value can still change between the read above and this write. The write is therefore
        // conditional on the value read, and null means that it lost that race and stored nothing.
        if (await SetTitleAsync(session, key, stored, text, form["note"].ToString()) is not long seq)
        {
            var content = Html.Of($"""
                <h1>Not saved</h1>{Errors([ChangedMeanwhile])}
                <p><a class="button" href="{Root}/title-data/{Html.Url(key)}">Back to the record</a></p>
                """);
            return Layout(http, session, "Not saved", "/title-data", content, 400);
        }
        // The report is attached last because it needs the number of the change, which exists only
        // after the write.
        if (row is not null)
            await _console.AddReportAsync(row, seq);
        session.Flash = $"Saved {key} (change {seq}).";
        // A redirect after the post means that reloading the page repeats a GET and not the save.
        return Results.Redirect($"{Root}/title-data/{Html.Url(key)}");
    }

    /// <summary>
    /// Stores the value and its audit entry together. With <paramref name="onlyIfUnchanged"/> nothing is
    /// stored (null) when the value is no longer <paramref name="before"/>.
    /// </summary>
    private async Task<long?> SetTitleAsync(ConsoleSessions.Session session, string key, string? before, string? after, string note,
        bool onlyIfUnchanged = true)
    {
        // The note is cut to 500 characters here because the maxlength of the input binds only the
        // browser. A null after value removes the key, which is how a revert undoes the first save
        // of a record.
        return await _titleData.WriteAsync(new AuditEntry
        {
            At = NowMs, Kind = "title", Target = key, BeforeValue = before, AfterValue = after, SessionId = session.Id, Operator = session.Operator,
            Note = note.Length > 500 ? note[..500] : note,
        }, onlyIfUnchanged);
    }

    private const string ChangedMeanwhile =
        "The record was changed by someone else since you looked at it: check the new value and make your change again.";

    /// <summary>
    /// Returns an unsaved row, or null after adding the reason to errors; the caller stores the row
    /// once it knows the change number. Callers pass only files with content.
    /// </summary>
    private async Task<ReportRow?> ReadReportAsync(IFormFile file, List<string> errors)
    {
        // The size is compared before the file is read, so an oversized upload is not loaded into
        // a string.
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
        // Some browsers send a path with the file name; only the last part is kept, cut to 200
        // characters.
        var name = Path.GetFileName(file.FileName);
        return new ReportRow { ReportId = Tokens.NewId(), Uploaded = NowMs, FileName = name.Length > 200 ? name[..200] : name, Html = html };
    }

    /// <summary>"1.0" → "1.1", "v9" → "v10"; a version without a trailing number gets ".1".</summary>
    public static string BumpedVersion(string version)
    {
        // Moves start back over the digits at the end, so only the last number changes: "1.9"
        // becomes "1.10", not "2.0". Only ASCII digits count.
        var end = version.Length;
        var start = end;
        while (start > 0 && char.IsAsciiDigit(version[start - 1]))
            start--;
        // Covers a version with no number at the end, "beta" giving "beta.1", and one with more
        // than 18 digits. Any 18-digit number plus one fits in a long, so the parse and the
        // addition below cannot overflow.
        if (start == end || end - start > 18)
            return version + ".1";
        // Leading zeros are lost in the parse: "v007" becomes "v8".
        var number = long.Parse(version.AsSpan(start, end - start), CultureInfo.InvariantCulture) + 1;
        return version[..start] + number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Saves at once, without a preview. It writes the effective record, so bumping a record that
    /// was not stored also stores its defaults. The write depends on the value just read, and if
    /// that has changed the message asks the operator to look again.
    /// </summary>
    private async Task<IResult> BumpVersion(HttpContext http, ConsoleSessions.Session session, string key)
    {
        if (_titleData.Shapes.Find(key) is not { VersionField: FieldShape field } shape)
            return NotFound(http, $"The title record '{key}' has no version.");
        var stored = await StoredTitleAsync(key);
        var current = shape.Effective(stored, out _);
        // A version that is missing or not a string counts as empty, which BumpedVersion turns
        // into ".1".
        var old = current[field.Name]?.GetValueKind() == JsonValueKind.String ? current[field.Name]!.GetValue<string>() : "";
        current[field.Name] = BumpedVersion(old);
        var seq = await SetTitleAsync(session, key, stored, RecordShape.Write(current), $"new experiment version {current[field.Name]}");
        session.Flash = seq is null ? ChangedMeanwhile : $"The experiment is at version {current[field.Name]} (change {seq}).";
        return Results.Redirect($"{Root}/title-data/{Html.Url(key)}");
    }

    // ---- Audit log

    private const int AuditPageSize = 50;

    /// <summary>
    /// The log, newest first, a page at a time, filtered by operator, key and dates (UTC days, both
    /// included). Each entry shows what changed field by field; its full values are on its own page.
    /// </summary>
    private async Task<IResult> AuditPage(HttpContext http, ConsoleSessions.Session session)
    {
        // Filter values that cannot be used do not stop the page. A bad date is reported and its
        // bound dropped, and the log is still shown, with status 400.
        var query = http.Request.Query;
        var errors = new List<string>();
        string? Text(string name) => query[name].ToString().Trim() is { Length: > 0 } v ? v : null;
        // The add parameter moves the bound by whole days. The end date uses 1, giving the
        // midnight after it, so the same day in both boxes spans 24 hours, or 86,400,000 ms.
        long? Day(string name, int add)
        {
            if (Text(name) is not string text)
                return null;
            // Both styles together read the text as UTC and keep it UTC, which the zero offset
            // below requires. The year limits keep the result from being negative and leave room
            // for the added day before DateTime's maximum.
            if (DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var day)
                && day.Year is >= 1970 and <= 9000)
                return new DateTimeOffset(day.AddDays(add), TimeSpan.Zero).ToUnixTimeMilliseconds();
            errors.Add($"{name}: '{text}' is not a date (yyyy-mm-dd, from 1970 to 9000).");
            return null;
        }
        // Read without Text because an empty name has a meaning here: "operator=" selects the
        // changes of unnamed operators, while an absent parameter or "*" selects everyone.
        var operatorName = query.ContainsKey("operator") && query["operator"].ToString() != "*" ? query["operator"].ToString() : null;
        var target = Text("key");
        var from = Day("from", 0);
        var to = Day("to", 1);
        long? before = long.TryParse(Text("before"), NumberStyles.None, CultureInfo.InvariantCulture, out var b) ? b : null;
        var filter = new AuditFilter(Target: target, Operator: operatorName, FromMs: from, ToMs: to, BeforeSeq: before, Count: AuditPageSize);
        var found = await _console.FindAuditPageAsync(filter);
        // The search can return more rows than the page size. The surplus is not shown; it only
        // tells that an older page exists, which saves a separate count.
        var entries = found.Take(AuditPageSize).ToList();
        var operators = await _console.ListAuditOperatorsAsync();
        // Builds a link that keeps the current filter and changes only the position; null leads
        // back to the newest page. Only null values are left out, so an empty operator name
        // survives paging. Dates are passed on as typed, not as milliseconds, so that Day can read
        // them again.
        string Link(long? older)
        {
            var parts = new List<string>();
            void Add(string name, string? value)
            {
                if (value is not null)
                    parts.Add(name + "=" + Html.Url(value));
            }
            Add("operator", operatorName);
            Add("key", target);
            Add("from", Text("from"));
            Add("to", Text("to"));
            Add("before", older?.ToString(CultureInfo.InvariantCulture));
            return Root + "/audit" + (parts.Count == 0 ? "" : "?" + string.Join("&", parts));
        }
        var options = Html.Each(operators.Prepend("*"), o => Html.Of($"""
            <option value="{o}"{Html.Raw(o == (operatorName ?? "*") ? " selected" : "")}>{(o == "*" ? "everyone" : OperatorText(o))}</option>
            """));
        var content = Html.Of($"""
            <h1>Audit log</h1>
            {Html.When(errors.Count > 0, Html.Of($"<div class=\"errors\" role=\"alert\"><ul>{Html.Each(errors, e => Html.Of($"<li>{e}</li>"))}</ul></div>"))}
            <form method="get" action="{Root}/audit" class="panel filters" id="audit-filter">
              <label for="f-operator">Operator</label> <select id="f-operator" name="operator">{options}</select>
              <label for="f-key">Key</label> <input type="text" id="f-key" name="key" value="{target ?? ""}" placeholder="title data key or player id">
              <label for="f-from">From</label> <input type="date" id="f-from" name="from" value="{Text("from") ?? ""}">
              <label for="f-to">To</label> <input type="date" id="f-to" name="to" value="{Text("to") ?? ""}">
              <button type="submit" class="small" id="audit-apply">Show</button>
              <a class="button quiet small" href="{Root}/audit">All</a>
            </form>
            <p class="muted">Newest first, {AuditPageSize} to a page{(before is null ? "" : $", older than change {before}")}.</p>
            {AuditTable(session, entries)}
            <p class="pager">
              {Html.When(before is not null, Html.Of($"<a class=\"button quiet small\" href=\"{Link(null)}\">Newest</a>"))}
              {(found.Count > AuditPageSize ? Html.Of($"<a class=\"button quiet small\" id=\"audit-older\" href=\"{Link(entries[^1].Seq)}\">Older entries</a>") : Markup.Empty)}
            </p>
            """);
        return Layout(http, session, "Audit log", "/audit", content, errors.Count > 0 ? 400 : 200);
    }

    private static string OperatorText(string name) => name.Length == 0 ? "(not named)" : name;

    /// <summary>A few entries of one kind and key (a record's or a player's own history).</summary>
    private async Task<IReadOnlyList<AuditEntry>> RecentAuditAsync(string kind, string? target, int count) =>
        (await _console.FindAuditPageAsync(new AuditFilter(Kind: kind, Target: target, Count: count))).Take(count).ToList();

    /// <summary>
    /// Prefers the summary kept with the entry and works it out from the two full values only when
    /// none can be read.
    /// </summary>
    private static AuditDiff.Summary DiffOf(AuditEntry e) => AuditDiff.Read(e.Diff) ?? AuditDiff.Of(e.BeforeValue, e.AfterValue);

    /// <summary>
    /// Total can be larger than the list, either because the caller limits it or because the
    /// summary holds fewer changes than it counted. The "more" line covers both: with 12 changes
    /// and 8 shown it says "and 4 more".
    /// </summary>
    private static Markup Changes(AuditDiff.Summary diff, int? shown = null)
    {
        if (diff.Total == 0)
            return Html.Of($"<span class=\"muted\">no change in value</span>");
        var list = diff.Changes.Take(shown ?? diff.Changes.Count).ToList();
        return Html.Of($"""
            <ul class="changes">{Html.Each(list, c => Html.Of($"""
              <li><span class="mono">{c.Path}</span>: {(c.Before is null ? Html.Of($"<em>added</em>") : Html.Of($"<del>{c.Before}</del>"))} → {(c.After is null ? Html.Of($"<em>removed</em>") : Html.Of($"<ins>{c.After}</ins>"))}</li>
              """))}</ul>
            {Html.When(diff.Total > list.Count, Html.Of($"<span class=\"muted\">and {diff.Total - list.Count} more</span>"))}
            """);
    }

    /// <summary>
    /// Used by the log, the list of records and each record's page, so a new column or button
    /// appears in all three. Each row shows at most 8 changes and links to the entry's own page for
    /// the rest.
    /// </summary>
    private Markup AuditTable(ConsoleSessions.Session session, IReadOnlyList<AuditEntry> entries)
    {
        if (entries.Count == 0)
            return Html.Of($"<p class=\"muted\" id=\"no-audit\">No changes yet.</p>");
        var rows = Html.Each(entries, e => Html.Of($"""
            <tr id="audit-{e.Seq}">
              <td class="num"><a href="{Root}/audit/{e.Seq}">{e.Seq}</a></td><td>{Html.Time(e.At)}</td><td class="operator">{OperatorText(e.Operator)}</td>
              <td>{AuditTarget(e)}{Html.When(e.Note.Length > 0, Html.Of($"<br><span class=\"muted\">{e.Note}</span>"))}</td>
              <td>{Changes(DiffOf(e), 8)}<a class="small" href="{Root}/audit/{e.Seq}">full values</a></td>
              <td>{AuditActions(session, e)}</td>
            </tr>
            """));
        return Html.Of($"""
            <div class="table-wrap"><table class="audit">
              <thead><tr><th class="num">#</th><th>When</th><th>Who</th><th>What</th><th>Changes</th><th></th></tr></thead>
              <tbody>{rows}</tbody>
            </table></div>
            """);
    }

    /// <summary>
    /// The buttons follow the kind of entry. Title and read-only changes post to the plain revert
    /// route, moderation changes to a route of their own and only for a role that may moderate
    /// players. A title entry offers the attach form until it has a report, and then links to the
    /// report instead.
    /// </summary>
    private Markup AuditActions(ConsoleSessions.Session session, AuditEntry e) => Html.Of($"""
        {Html.When(e.Kind is "title" or "readonly", Html.Of($"""
        <form method="post" action="{Root}/audit/{e.Seq}/revert" data-confirm="Put back the value from before change {e.Seq}?">
          {Csrf(session)}<button type="submit" class="quiet small">Revert</button></form>
        """))}
        {Html.When(RevertibleModeration(e) && Roles.Allows(session.Role, ConsolePermission.ModeratePlayers), Html.Of($"""
        <form method="post" action="{Root}/audit/{e.Seq}/revert-moderation" data-confirm="{(e.DataKey == "ban" ? "Lift this ban?" : "Put the earlier display name back?")}">
          {Csrf(session)}<button type="submit" class="quiet small">Revert</button></form>
        """))}
        {(e.ReportId is not null
            ? Html.Of($"<a href=\"{Root}/reports/{Html.Url(e.ReportId)}\">balancing report</a>")
            : e.Kind == "title" ? Html.Of($"""
              <form method="post" action="{Root}/audit/{e.Seq}/report" enctype="multipart/form-data">{Csrf(session)}
                <input type="file" name="report" accept=".html,text/html" aria-label="Report for change {e.Seq}">
                <button type="submit" class="quiet small">Attach report</button></form>
              """) : Markup.Empty)}
        """);

    /// <summary>One entry with its whole values, as they were stored.</summary>
    private async Task<IResult> AuditEntryPage(HttpContext http, ConsoleSessions.Session session, long seq)
    {
        if (await _console.FindAuditAsync(seq) is not AuditEntry e)
            return NotFound(http, $"There is no change {seq}.");
        var content = Html.Of($"""
            <h1>Change {e.Seq}</h1>
            <p>{Html.Time(e.At)} · {OperatorText(e.Operator)} · {AuditTarget(e)}</p>
            {Html.When(e.Note.Length > 0, Html.Of($"<p class=\"muted\">{e.Note}</p>"))}
            <div class="panel" id="audit-changes">{Changes(DiffOf(e))}</div>
            <div class="actions">{AuditActions(session, e)}</div>
            <h2>Before</h2><div class="panel" id="audit-before">{Value(e.BeforeValue)}</div>
            <h2>After</h2><div class="panel" id="audit-after">{Value(e.AfterValue)}</div>
            <p><a class="button quiet" href="{Root}/audit">Back to the log</a></p>
            """);
        return Layout(http, session, $"Change {e.Seq}", "/audit", content);
    }

    /// <summary>
    /// What Target holds depends on the kind: a record key for title, a player id for read-only
    /// data and moderation, a statistic's name for statistic. DataKey then says which part of the
    /// player was changed. Unknown kinds still get a plain line, so the log can show them.
    /// </summary>
    private static Markup AuditTarget(AuditEntry e) => e.Kind switch
    {
        "title" => Html.Of($"title data <a class=\"mono\" href=\"{Root}/title-data/{Html.Url(e.Target)}\">{e.Target}</a>"),
        "readonly" => Html.Of($"read-only data <span class=\"mono\">{e.DataKey}</span> of player <a class=\"mono\" href=\"{Root}/players/{Html.Url(e.Target)}\">{e.Target}</a>"),
        "statistic" => Html.Of($"new version of statistic <span class=\"mono\">{e.Target}</span>"),
        "moderation" => Html.Of($"{e.DataKey} of player <a class=\"mono\" href=\"{Root}/players/{Html.Url(e.Target)}\">{e.Target}</a>"),
        _ => Html.Of($"{e.Kind} <span class=\"mono\">{e.Target}</span>"),
    };

    /// <summary>
    /// Puts back the value from before the chosen change, whatever has happened since. If change 7
    /// went from A to B and change 8 from B to C, reverting 7 stores A. The revert is logged as a
    /// change of its own, so C stays in the log and can be restored in turn.
    /// </summary>
    private async Task<IResult> Revert(HttpContext http, ConsoleSessions.Session session, long seq)
    {
        if (await _console.FindAuditAsync(seq) is not AuditEntry entry || entry.Kind is not ("title" or "readonly"))
            return NotFound(http, $"There is no change {seq} that can be reverted.");
        long done;
        if (entry.Kind == "title")
        {
            // Read so that the new entry records what the revert replaces. The write is
            // unconditional, which is why its result is used below without a test for null.
            var stored = await StoredTitleAsync(entry.Target);
            // The earlier value goes back exactly as it was stored, byte for byte (or the key goes away).
            done = (await SetTitleAsync(session, entry.Target, stored, entry.BeforeValue, $"revert of change {seq}", onlyIfUnchanged: false))!.Value;
        }
        else
        {
            // Unlike the title branch, this one can fail with a message. The operator then returns
            // to the log with the reason, and no success is reported.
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

    /// <summary>
    /// Adds a report to a change that is already saved, for title changes only. Problems are told
    /// through the flash message on the log page, since the form sits in a table row with no room
    /// for errors.
    /// </summary>
    private async Task<IResult> AttachReport(HttpContext http, ConsoleSessions.Session session, long seq, IFormCollection form)
    {
        if (await _console.FindAuditAsync(seq) is not { Kind: "title" })
            return NotFound(http, $"There is no title data change {seq}.");
        var errors = new List<string>();
        var file = form.Files.GetFile("report");
        // A missing or empty file gives null without an error text, which is how the message below
        // tells "nothing chosen" from a report that was refused.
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
        // The stored HTML goes out unaltered and without the console's layout, so its limits come
        // entirely from the header set above. The sandbox directive also gives the page an origin
        // of its own, separate from the console's, so the header must stay with this response.
        return Results.Content(report.Html, "text/html; charset=utf-8", Encoding.UTF8);
    }
}
