namespace Quillmere.Engine.Testing;

/// <summary>Remembers the addresses it was asked to open, for tests.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened;

    public void Open(string address) => _opened.Add(address);
}
