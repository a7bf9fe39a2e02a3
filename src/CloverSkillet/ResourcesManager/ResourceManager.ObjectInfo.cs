using Quillmere.Engine;

namespace CloverSkillet;

public partial class ResourceManager
{
    /// <summary>One registry entry: a panel or menu template with its tap and keep flags.</summary>
    public class ObjectInfo
    {
        /// <summary>Whether the screen accepts taps while this panel or menu is shown.</summary>
        public bool canTap = true;

        /// <summary>Kept: made once, hidden on close, shown again on the next open. Otherwise rebuilt on every open.</summary>
        public bool dontDestroy = true;

        /// <summary>The template; its name is the entry's name.</summary>
        public Template? obj;
    }
}
