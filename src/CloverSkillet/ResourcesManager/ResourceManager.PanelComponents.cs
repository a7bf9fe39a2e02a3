using Quillmere.Engine;

namespace CloverSkillet;

public partial class ResourceManager
{
    /// <summary>What the manager remembers of a kept panel.</summary>
    public class PanelComponents
    {
        public GameObject? panelGO;
    }
}
