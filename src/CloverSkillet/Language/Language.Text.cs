namespace CloverSkillet;

public partial class Language
{
    /// <summary>One entry: the id and the text as written in the file (substitute characters kept).</summary>
    public class Text
    {
        public string id = string.Empty;
        public string value = string.Empty;
    }
}
