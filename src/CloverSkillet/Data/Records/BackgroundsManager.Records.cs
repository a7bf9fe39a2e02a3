/*
 * Player record for backgrounds, an array of per-background entries that is empty, not null, in a
 * new record.
 */
namespace CloverSkillet;

public partial class BackgroundsManager
{
    public class UserData
    {
        public BackgroundData[] bData = Array.Empty<BackgroundData>();

        public class BackgroundData
        {
            /// <summary>Which background: the <c>Background.BackgroundType</c> value.</summary>
            public int type = 0;
            public bool unlocked = false;
            /// <summary>
            /// The record itself does not enforce a single selected entry.
            /// </summary>
            public bool selected = false;
        }
    }
}
