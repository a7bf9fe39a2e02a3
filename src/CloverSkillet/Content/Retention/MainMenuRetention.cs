/*
 * Adds the retention pieces to a main menu that has already been built. RetentionScenePart
 * registers Attach as an extension of the main menu panel, and only when that panel is in the
 * scene. Attach searches the menu by object name through Find, so renaming a slot sends its piece
 * to the fixed fallback place rather than failing. TimedRewardButton builds its own holder and
 * leaves the final position to Attach.
 */
using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// What the retention features add to the main menu, by name: the text experiment's line under the
/// game's name (its invitation is the play button, which reports the selection) and the timed reward's
/// button at the side. Menus without the named slots get the pieces at fixed places.
/// </summary>
public static class MainMenuRetention
{
    public const string UnderTitleSlot = MainMenuPanel.UnderTitleSlot;
    public const string SideSlot = MainMenuPanel.SideRightSlot;
    public const string PlayButton = SceneNames.PlayButton;
    public const string TestABLine = "TestABLine";
    public const string VideoRewardButton = "VideoRewardButton";

    public static readonly Vector2 ButtonSize = new(150f, 150f);
    public static readonly Vector2 TagSize = new(236f, 104f);

    public static void Attach(GameObject menu)
    {
        // A menu without a "Content" object takes the fallback pieces on its root.
        var content = Find(menu, "Content") ?? menu;

        var lineParent = Find(menu, UnderTitleSlot);
        var line = PanelKit.PlainText((lineParent ?? content).transform, TestABLine, 46f, Palette.softText, bold: true);
        if (lineParent != null)
        {
            line.gameObject.AddComponent<LayoutElement>().preferredWidth = 1000f;
            PanelKit.Place(line.gameObject, Vector2.Zero, new Vector2(1000f, 70f));
        }
        else PanelKit.Place(line.gameObject, new Vector2(0f, 172f), new Vector2(1000f, 70f));
        line.resizeTextForBestFit = true;
        line.resizeTextMinSize = 26;
        line.resizeTextMaxSize = 46;
        line.raycastTarget = false;
        var glow = line.gameObject.AddComponent<Shadow>();
        glow.effectColor = Palette.cream.WithAlpha(0.9f);
        glow.effectDistance = new Vector2(0f, -4f);
        line.gameObject.AddComponent<TestABText>();

        var play = Find(menu, PlayButton)?.GetComponent<Button>();
        // The manager is looked up at each click, so it need not exist yet when the menu is
        // extended; with no instance the click reports nothing. Each call of Attach adds another
        // listener and another set of pieces, so call it once per menu.
        play?.onClick.AddListener(() => TestABManager.Instance?.Selected());

        var side = Find(menu, SideSlot);
        var reward = TimedRewardButton((side ?? content).transform);
        // Replaces the zero position set inside TimedRewardButton: 150 in from the middle of the
        // right edge.
        if (side == null)
            PanelKit.Place(reward, new Vector2(-150f, 0f), new Vector2(ButtonSize.X, ButtonSize.Y + TagSize.Y), new Vector2(1f, 0.5f));
    }

    /// <summary>A round gift button with a cream tag below it carrying the reward or the countdown.</summary>
    public static GameObject TimedRewardButton(Transform parent)
    {
        var holder = PanelKit.Element(VideoRewardButton, parent);
        // 150 + 104 - 20 = 234, so the holder is 20 shorter than button and tag stacked.
        var height = ButtonSize.Y + TagSize.Y - 20f;
        PanelKit.Place(holder, Vector2.Zero, new Vector2(ButtonSize.X, height));
        var layout = holder.AddComponent<LayoutElement>();
        layout.preferredWidth = ButtonSize.X;
        layout.preferredHeight = height;

        // The face is a coin: what the button gives.
        var button = PanelKit.RoundButton(holder.transform, "Button", null, Vector2.Zero, PanelKit.Top, size: ButtonSize.X);
        var coin = PanelKit.Art(button.transform.Find(PanelKit.FaceName)!, "Icon", "ui/coin.svg", Vector2.Zero, new Vector2(ButtonSize.X * 0.6f, ButtonSize.X * 0.6f));
        coin.preserveAspect = true;
        var skin = button.GetComponent<ButtonSkinUI>();
        // The coin is created after the button, so it has to be joined to the skin's face graphics
        // here; Append yields a new sequence, hence the assignment.
        if (skin != null) skin.faceGraphics = skin.faceGraphics.Append(coin).ToArray();
        var ui = holder.AddComponent<VideoRewardUI>();
        ui.button = button;

        var tag = PanelKit.Pill(holder.transform, "Tag", Vector2.Zero, TagSize, Palette.cream.WithAlpha(0.97f), PanelKit.Bottom, outline: 4f);
        // The pill's outer object is the parent of the returned face, so the pivot goes there to
        // rest the tag on the holder's bottom edge.
        tag.transform.parent!.gameObject.GetComponent<RectTransform>()!.pivot = PanelKit.Bottom;
        var text = PanelKit.PlainText(tag.transform, "VideoText", 34f, Palette.outline, bold: true);
        text.rectTransform.Stretch(10f, 10f, 4f, 4f);
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 18;
        text.resizeTextMaxSize = 34;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.text = VideoRewardUI.RewardText(VideoRewardUI.GetRewardId, DailyRewardManager.DefaultVideoReward);
        ui.videoText = text;
        return holder;
    }

    private static GameObject? Find(GameObject root, string name)
    {
        // Depth first, with the root itself included: the first exact match wins if a name occurs
        // twice, and null means no match.
        if (root.name == name) return root;
        foreach (var child in root.transform.children)
        {
            var found = Find(child.gameObject, name);
            if (found != null) return found;
        }
        return null;
    }
}
