namespace CloverSkillet;

public partial class OptionsManager
{
    public class UserData
    {
        /// <summary>Music and effects volume, 0 to 1.</summary>
        public float musicValue = 1f;
        public float fxValue = 1f;
    }
}
