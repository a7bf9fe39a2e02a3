using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The banner over every screen that tells the player their progress is not being kept (their
/// folder is full or read-only), shown for as long as saves fail and gone once one goes through.
/// </summary>
public class SaveProblemUI : Component
{
    public GameObject? banner;

    /// <summary>Why saving fails now, or null while it works.</summary>
    public static string? problem => (Platform.Preferences as PreferenceStore)?.SaveProblem;

    protected override void Update()
    {
        var failing = problem != null;
        if (banner != null && banner && banner.activeSelf != failing) banner.SetActive(failing);
    }
}
