/*
 * Mirrors the base store's schedule to one JSON file. The constructor loads the file straight into
 * Scheduled, without going through Schedule, so loading neither writes nor logs each entry. After
 * that the base class calls Changed on every change, and the whole file is written again. Channels
 * are not saved, so they must be registered anew after each start.
 */
using System.Text;

namespace Quillmere.Engine;

/// <summary>
/// The desktop's notifications: nothing pops up, but the schedule is logged and kept in a file so
/// that it survives a restart as it would on a phone. An unreadable file is logged and read as empty.
/// </summary>
public sealed class FileNotifications : NotificationStore
{
    public FileNotifications(string path, IClock clock) : base(clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        Load();
    }

    public string Path { get; }

    private protected override void Changed()
    {
        var file = new NotificationFile
        {
            notifications = Scheduled.Values.Select(n => new NotificationFile.Entry
            {
                id = n.Id,
                channelId = n.ChannelId,
                title = n.Title,
                text = n.Text,
                fireTimeTicks = n.FireTime.Ticks,
                smallIcon = n.SmallIcon ?? "",
                largeIcon = n.LargeIcon ?? "",
            }).ToArray(),
        };
        // A failed save leaves the schedule in memory intact, and the next change tries again with
        // all of it.
        try
        {
            AtomicFile.WriteAllBytes(Path, Encoding.UTF8.GetBytes(JsonRecords.ToJson(file)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Notifications file {Path} could not be saved: {e.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(Path)) return;
        try
        {
            var file = JsonRecords.FromJson<NotificationFile>(File.ReadAllText(Path, Encoding.UTF8));
            foreach (var entry in file.notifications)
            {
                // Checked here because the DateTime constructor would throw
                // ArgumentOutOfRangeException, which the catch below does not take. Ticks of -1,
                // for example, become a FormatException and the file reads as empty.
                if (entry.fireTimeTicks < DateTime.MinValue.Ticks || entry.fireTimeTicks > DateTime.MaxValue.Ticks)
                    throw new FormatException($"notification {entry.id} has an impossible fire time");
                Scheduled[entry.id] = new LocalNotification(
                    entry.id, entry.channelId, entry.title, entry.text,
                    new DateTime(entry.fireTimeTicks, DateTimeKind.Local),
                    entry.smallIcon.Length == 0 ? null : entry.smallIcon,
                    entry.largeIcon.Length == 0 ? null : entry.largeIcon);
            }
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            // Entries before the bad one are already in, so clearing makes loading all or nothing.
            Scheduled.Clear();
            Debug.LogError($"Notifications file {Path} is damaged and was read as empty: {e.Message}");
        }
    }
}
