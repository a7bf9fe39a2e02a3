namespace CloverSkillet;

public partial class DataManager
{
    /// <summary>Local save stamp, kept in the preferences store only (never sent to the backend).</summary>
    public class UserData
    {
        /// <summary>UTC time of the last full save, in ticks.</summary>
        public long ticks = 0;
    }
}
