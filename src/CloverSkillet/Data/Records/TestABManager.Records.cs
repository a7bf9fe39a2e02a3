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
        /// <summary>The candidates; the backend supplies them.</summary>
        public TestInfo[] tests = Array.Empty<TestInfo>();
        public string version = "1.0";

        public class TestInfo
        {
            public string id = "";
            public string english = "";
            public string spanish = "";
            public string russian = "";
        }
    }
}
