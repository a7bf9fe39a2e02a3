/*
 * Checks that a record key joins the names of the enclosing types and the type itself with plus
 * signs, leaving out the namespace, and that the generic and the Type forms agree.
 */
namespace Quillmere.Engine.Tests;

public class RecordKeyTests
{
    [Theory]
    [InlineData(typeof(LeaderboardManager.TitleData), "LeaderboardManager+TitleData")]
    [InlineData(typeof(LeaderboardManager.UserData), "LeaderboardManager+UserData")]
    [InlineData(typeof(LeaderboardManager.Inner.UserData), "LeaderboardManager+Inner+UserData")]
    [InlineData(typeof(LeaderboardManager), "LeaderboardManager")]
    public void Keys_are_the_owner_chain_and_the_type_name_without_namespace(Type type, string key) =>
        Assert.Equal(key, RecordKey.Of(type));

    [Fact]
    public void Generic_form_gives_the_same_key() =>
        Assert.Equal(RecordKey.Of(typeof(LeaderboardManager.TitleData)), RecordKey.Of<LeaderboardManager.TitleData>());
}

// An owner inside a namespace, to show the namespace never enters the key.
public class LeaderboardManager
{
    public class TitleData;

    public class UserData;

    public class Inner
    {
        /// <summary>
        /// Shares its simple name with the UserData above, so only the Inner part keeps the two
        /// keys apart.
        /// </summary>
        public class UserData;
    }
}
