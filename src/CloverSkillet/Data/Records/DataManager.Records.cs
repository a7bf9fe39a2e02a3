namespace CloverSkillet;

public partial class DataManager
{
    /// <summary>Local save stamp, kept in the preferences store only (never sent to the backend).</summary>
    public class UserData
    {
        /// <summary>UTC time of the last full save, in ticks.</summary>
        public long ticks = 0;
    }

    /// <summary>
    /// What the backend has seen of this device's saves, kept in the preferences store only: which
    /// copy wins at start is decided by it, not by comparing the two sides' clocks.
    /// </summary>
    public class SyncData
    {
        /// <summary>A full save was kept on the device that the backend has not acknowledged whole.</summary>
        public bool pending = false;

        /// <summary>The backend's data version after this device's last acknowledged upload (or its last read of a newer copy).</summary>
        public long version = 0;
    }
}
