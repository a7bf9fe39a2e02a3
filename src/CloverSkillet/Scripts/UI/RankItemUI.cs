using System.Globalization;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>One ranking row: position, name and score; the player's own rows wear the highlight.</summary>
public class RankItemUI : Component
{
    public const string PositionSuffix = "º";
    public const string ValueSuffix = "pt";

    public Text? rankName;
    public Text? value;
    public Text? position;
    /// <summary>The highlight the row shows for the current player.</summary>
    public Picture? userSprite;
    public Image? background;
    /// <summary>Plays the entry's replay; shown only where there is one to watch.</summary>
    public Button? watchButton;

    public void SetRank(LeaderboardManager.UserInfo user)
    {
        if (rankName != null) rankName.text = user.name ?? "";
        if (value != null) value.text = ValueText(user.value);
        if (position != null) position.text = PositionText(user.position);
        if (user.isCurrentUser && background != null && userSprite != null) background.picture = userSprite;
        watchButton?.gameObject.SetActive(false);
    }

    /// <summary>Offers the entry's replay: the button shows and plays it.</summary>
    public void OfferWatch(Action watch)
    {
        if (watchButton == null) return;
        watchButton.onClick.RemoveAllListeners();
        watchButton.onClick.AddListener(() => watch());
        watchButton.gameObject.SetActive(true);
    }

    /// <summary>The service counts from 0; players from 1.</summary>
    public static string PositionText(int servicePosition) => (servicePosition + 1).ToString(CultureInfo.InvariantCulture) + PositionSuffix;

    public static string ValueText(int score) => score.ToString(CultureInfo.InvariantCulture) + ValueSuffix;
}
