/*
 * Player record holding the gold as one whole number, 0 when new.
 */
namespace CloverSkillet;

public partial class GoldManager
{
    public class UserData
    {
        public int goldAmount = 0;
    }
}
