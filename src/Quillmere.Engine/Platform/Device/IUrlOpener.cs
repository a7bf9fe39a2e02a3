namespace Quillmere.Engine;

/// <summary>Opens an address in the browser or the app that handles it. Never throws.</summary>
public interface IUrlOpener
{
    void Open(string address);
}
