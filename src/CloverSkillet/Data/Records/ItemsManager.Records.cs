namespace CloverSkillet;

public partial class ItemsManager
{
    public class UserData
    {
        /// <summary>Ids of the owned accessory items.</summary>
        public int[] ids = Array.Empty<int>();
    }
}
