using Quillmere.Engine;

namespace CloverSkillet;

public partial class CoinCreator
{
    /// <summary>What a burst is made of and where it goes.</summary>
    public class CoinInfo
    {
        /// <summary>The coin template.</summary>
        public Template? prefab;
        /// <summary>Parent of new coins.</summary>
        public Transform? container;
        /// <summary>The collector at the gold counter.</summary>
        public GameObject? recolector;
    }
}
