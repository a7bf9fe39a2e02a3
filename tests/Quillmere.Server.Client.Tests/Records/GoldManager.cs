namespace Quillmere.Server.Client.Tests;

// Stand-ins shaped like the game's stored records: a manager with nested record types.
public sealed class GoldManager
{
    public sealed class UserData
    {
        public int goldAmount;
    }
}
