namespace CloverSkillet;

/// <summary>Addresses and the studio handle the consent, rating and share flows open; configuration, not code.</summary>
public class ServerLinks
{
    /// <summary>Store page prefix; the application's package identifier follows it.</summary>
    public string storePagePrefix = "market://details?id=";

    public string privacyPolicyUrl = "https://quillmerestudios.com/privacy";

    /// <summary>Web share address; the escaped status text follows it.</summary>
    public string shareUrl = "https://twitter.com/intent/tweet?text=";

    /// <summary>The studio's account handle, put before every shared text.</summary>
    public string studioHandle = "@QuillmereStudios";
}
