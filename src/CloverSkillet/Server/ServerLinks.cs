namespace CloverSkillet;

/// <summary>Addresses and the studio handle the consent, rating, share and options flows open; configuration, not code.</summary>
public class ServerLinks
{
    /// <summary>Store page prefix; the application's package identifier follows it.</summary>
    public string storePagePrefix = "market://details?id=";

    public string privacyPolicyUrl = "https://quillmerestudios.com/privacy";

    /// <summary>Web share address; the escaped status text follows it.</summary>
    public string shareUrl = "https://twitter.com/intent/tweet?text=";

    /// <summary>The studio's account handle, put before every shared text.</summary>
    public string studioHandle = "@QuillmereStudios";

    /// <summary>The studio's pages behind the options' link buttons and the other-games panel.</summary>
    public string studioWebUrl = "https://www.quillmerestudios.com/";
    public string studioSocialUrl = "https://www.twitter.com/QuillmereStudios";
    public string studioVideoUrl = "https://www.youtube.com/@QuillmereStudios";
    public string otherGamesUrl = "https://www.quillmerestudios.com/games";
}
