/*
 * Carries the schedule to and from JSON, with an empty string for an absent icon.
 */
namespace Quillmere.Engine;

/// <summary>The desktop's saved schedule, in the JSON form.</summary>
internal sealed class NotificationFile
{
    public Entry[] notifications = [];

    internal sealed class Entry
    {
        public int id;
        public string channelId = "";
        public string title = "";
        public string text = "";
        /// <summary>
        /// Ticks hold no time zone; loading marks them local.
        /// </summary>
        public long fireTimeTicks;
        public string smallIcon = "";
        public string largeIcon = "";
    }
}
