using Quillmere.Engine;

namespace CloverSkillet;

public partial class LanguageManager
{
    public class UserData
    {
        public SystemLanguage language = SystemLanguage.English;
        /// <summary>True once a language is in use; while false, loading applies the device language.</summary>
        public bool languageDetected = false;
    }
}
