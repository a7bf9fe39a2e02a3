namespace CloverSkillet;

public partial class TestABManager
{
    public class UserData
    {
        /// <summary>Index of the assigned candidate; -1 for none yet.</summary>
        public int test = -1;
        /// <summary>Title data version for which the candidate was drawn.</summary>
        public string currVersion = "";
    }

    public class TitleData
    {
        /// <summary>The candidates; the backend may replace this built-in pair.</summary>
        public TestInfo[] tests = BuiltInTests();
        /// <summary>A new value draws every player's candidate again.</summary>
        public string version = "1.0";

        public class TestInfo
        {
            public string id = "";
            public string english = "";
            public string spanish = "";
            public string russian = "";
        }

        /// <summary>The line under the game's name on the main menu, two ways of inviting the player to play.</summary>
        public static TestInfo[] BuiltInTests() =>
        [
            new TestInfo
            {
                id = "Hungry",
                english = "The animals are hungry. Serve them!",
                spanish = "¡Los animales tienen hambre! ¡Sírveles!",
                russian = "Звери проголодались. Накорми их!",
            },
            new TestInfo
            {
                id = "Record",
                english = "How many guests can you feed?",
                spanish = "¿A cuántos clientes puedes alimentar?",
                russian = "Скольких гостей ты накормишь?",
            },
        ];
    }
}
