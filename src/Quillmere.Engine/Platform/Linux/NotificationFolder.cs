using System.Text;

namespace Quillmere.Engine;

/// <summary>
/// The reminders' files in the player's folder, shared by the game and the short program run that
/// shows a reminder when its timer fires: what each scheduled id will show, and the service's id of
/// each one shown (to replace or withdraw it later). Every file is replaced atomically.
/// </summary>
public sealed class NotificationFolder(string dataFolder)
{
    public const string FolderName = "notifications";
    private const string ShownFile = "shown.json";

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataFolder), FolderName);

    private string PendingPath(int id) => System.IO.Path.Combine(Path, $"pending-{id}.json");

    public void WritePending(int id, DesktopNotification notification)
    {
        var record = new PendingRecord
        {
            appName = notification.AppName,
            summary = notification.Summary,
            body = notification.Body,
            icon = notification.Icon,
            category = notification.Category,
            urgency = notification.Urgency,
        };
        AtomicFile.WriteAllBytes(PendingPath(id), Encoding.UTF8.GetBytes(JsonRecords.ToJson(record)));
    }

    /// <summary>The notification scheduled under the id, or null when none is (or its file is damaged).</summary>
    public DesktopNotification? ReadPending(int id)
    {
        var path = PendingPath(id);
        if (!File.Exists(path)) return null;
        try
        {
            var r = JsonRecords.FromJson<PendingRecord>(File.ReadAllText(path, Encoding.UTF8));
            return new DesktopNotification(r.appName, r.summary, r.body, r.icon, r.category, r.urgency);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Notification file {path} could not be read: {e.Message}");
            return null;
        }
    }

    public void DeletePending(int id) => TryDelete(PendingPath(id));

    public void DeleteAllPending()
    {
        if (!Directory.Exists(Path)) return;
        foreach (var file in Directory.GetFiles(Path, "pending-*.json")) TryDelete(file);
    }

    /// <summary>Our id to the notification service's id, for every reminder shown and not withdrawn.</summary>
    public Dictionary<int, uint> ReadShown()
    {
        var shown = new Dictionary<int, uint>();
        var path = System.IO.Path.Combine(Path, ShownFile);
        if (!File.Exists(path)) return shown;
        try
        {
            foreach (var entry in JsonRecords.FromJson<ShownRecord>(File.ReadAllText(path, Encoding.UTF8)).shown)
                shown[entry.id] = entry.serviceId;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Notification file {path} could not be read: {e.Message}");
        }
        return shown;
    }

    public void WriteShown(IReadOnlyDictionary<int, uint> shown)
    {
        var path = System.IO.Path.Combine(Path, ShownFile);
        if (shown.Count == 0)
        {
            TryDelete(path);
            return;
        }
        var record = new ShownRecord { shown = shown.Select(p => new ShownRecord.Entry { id = p.Key, serviceId = p.Value }).ToArray() };
        AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(JsonRecords.ToJson(record)));
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Notification file {path} could not be removed: {e.Message}");
        }
    }

    internal sealed class PendingRecord
    {
        public string appName = "";
        public string summary = "";
        public string body = "";
        public string icon = "";
        public string category = "";
        public byte urgency = 1;
    }

    internal sealed class ShownRecord
    {
        public Entry[] shown = [];

        internal sealed class Entry
        {
            public int id;
            public uint serviceId;
        }
    }
}
