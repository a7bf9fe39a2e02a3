using System.Numerics;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The game screen's animations: the countdown digit, the tutorial hand and the score pop-ups.
/// Pop-ups rise and fade in about 0.8 s and end by calling DisableText; the countdown and the hand
/// run in real time, since the round is frozen while they show.
/// </summary>
public static class ScreenAnimations
{
    public const float PopUpLength = 0.8f;
    public const float PowerUpLength = 1.0f;
    public const string Idle = "Idle";

    /// <summary>The round driver's text container: just above the item on the counter.</summary>
    public static readonly Vector2 PopUpContainer = RoundLayout.FoodSpot + new Vector2(0f, 1.6f);

    // Where the pop-ups appear, relative to the container: over each animal's head, over the item,
    // and power-up names higher up between the two animals.
    public static readonly Vector2 PopUpLeftStart = RoundLayout.SeatLeft + new Vector2(0f, 1.9f) - PopUpContainer;
    public static readonly Vector2 PopUpRightStart = RoundLayout.SeatRight + new Vector2(0f, 1.9f) - PopUpContainer;
    public static readonly Vector2 PopUpCenterStart = Vector2.Zero;
    public static readonly Vector2 PopUpPowerUpStart = new Vector2(0f, RoundLayout.SeatLeft.Y + 2.6f) - PopUpContainer;
    public static readonly Vector2 Rise = new(0f, 1.1f);
    public static readonly Vector2 BurstLift = new(0f, 1.1f);

    private static readonly Color Shown = Palette.scoreText;
    private static readonly Color Gone = Palette.scoreText with { a = 0f };
    public static readonly Color HaloColor = Palette.cream;
    public static readonly Color CountdownColor = Palette.tomato;
    /// <summary>A pressed key's top, a little darker (set before the controllers below are built from it).</summary>
    public static readonly Color KeyPressedTint = Palette.keyPressedTint;

    public static readonly AnimatorController popUp = BuildPopUp();
    public static readonly AnimatorController countdown = BuildCountdown();
    public static readonly AnimatorController tutorialHand = BuildTutorialHand();

    private static AnimatorController BuildPopUp()
    {
        var c = new AnimatorController("PopUpText");
        c.AddState(Idle, null);
        c.AddState(PopUpTextAnimation.CenterTrigger, Rising(PopUpTextAnimation.CenterTrigger, PopUpCenterStart, 1f, PopUpLength));
        c.AddState(PopUpTextAnimation.LeftTrigger, Rising(PopUpTextAnimation.LeftTrigger, PopUpLeftStart, 1f, PopUpLength));
        c.AddState(PopUpTextAnimation.RightTrigger, Rising(PopUpTextAnimation.RightTrigger, PopUpRightStart, 1f, PopUpLength));
        // A burst scores big: the number swells more, wobbles, and sits above the eat pop-up of the same moment.
        c.AddState(PopUpTextAnimation.ExplosionLeftTrigger, Rising(PopUpTextAnimation.ExplosionLeftTrigger, PopUpLeftStart + BurstLift, 1.5f, PopUpLength, wobble: true));
        c.AddState(PopUpTextAnimation.ExplosionRightTrigger, Rising(PopUpTextAnimation.ExplosionRightTrigger, PopUpRightStart + BurstLift, 1.5f, PopUpLength, wobble: true));
        c.AddState(PopUpTextAnimation.PowerUpTrigger, Rising(PopUpTextAnimation.PowerUpTrigger, PopUpPowerUpStart, 1.25f, PowerUpLength, wobble: true));
        // "Restart" first, so a restart and a new pop-up set in the same frame both apply.
        c.AddTriggerTransition(PopUpTextAnimation.RestartTrigger, Idle);
        foreach (var trigger in new[]
                 {
                     PopUpTextAnimation.CenterTrigger, PopUpTextAnimation.LeftTrigger, PopUpTextAnimation.RightTrigger,
                     PopUpTextAnimation.ExplosionLeftTrigger, PopUpTextAnimation.ExplosionRightTrigger, PopUpTextAnimation.PowerUpTrigger,
                 })
            c.AddTriggerTransition(trigger, trigger);
        return c;
    }

    private static AnimationClip Rising(string name, Vector2 start, float peak, float length, bool wobble = false)
    {
        var clip = new AnimationClip(name, length)
            .AddPosition("",
                (0f, start, Ease.OutCubic),
                (length, start + Rise * (wobble ? 1.3f : 1f)))
            .AddScale("",
                (0f, new Vector2(0.4f, 0.4f), Ease.OutBack),
                (0.18f, new Vector2(peak, peak), Ease.SmoothStep),
                (length * 0.45f, new Vector2(peak * 0.9f, peak * 0.9f), Ease.SmoothStep),
                (length, new Vector2(peak * 0.8f, peak * 0.8f)))
            .AddColor("Text",
                (0f, Shown, Ease.Hold),
                (length * 0.5f, Shown, Ease.InOutQuad),
                (length, Gone))
            .AddColor(PopUpText.HaloName,
                (0f, HaloColor, Ease.Hold),
                (length * 0.45f, HaloColor, Ease.InOutQuad),
                (length * 0.9f, HaloColor with { a = 0f }))
            .AddEvent(length, nameof(PopUpTextAnimation.DisableText));
        if (wobble)
            clip.AddRotation("",
                (0f, 0f, Ease.SmoothStep),
                (0.12f, 8f, Ease.SmoothStep),
                (0.24f, -6f, Ease.SmoothStep),
                (0.36f, 0f));
        return clip;
    }

    private static AnimatorController BuildCountdown()
    {
        var white = CountdownColor;
        var clip = new AnimationClip("Enter", 0.9f)
            .AddScale("",
                (0f, new Vector2(2.2f, 2.2f), Ease.OutBack),
                (0.35f, Vector2.One, Ease.Hold),
                (0.7f, Vector2.One, Ease.InCubic),
                (0.9f, new Vector2(0.7f, 0.7f)))
            .AddColor("",
                (0f, white with { a = 0f }, Ease.OutCubic),
                (0.2f, white, Ease.Hold),
                (0.7f, white, Ease.InCubic),
                (0.9f, white with { a = 0.15f }));
        var c = new AnimatorController("Countdown");
        c.AddState(Idle, null);
        c.AddState("Enter", clip);
        c.AddTriggerTransition(GameUI.TimerEnterTrigger, "Enter");
        return c;
    }

    // The hand rests on the item, then slides the way the step asks; the matching arrow shows, and
    // the arrow key that does the same goes down while the hand moves (seen after keyboard play).
    private static AnimatorController BuildTutorialHand()
    {
        var c = new AnimatorController("TutorialHand");
        c.AddState(Idle, Showing(new AnimationClip("TutorialIdle", 0f), hand: false));
        c.AddState(TutorialSteps.SwipeRight, Slide(TutorialSteps.SwipeRight, new Vector2(TutorialOverlay.SlideSide, 0f), right: true));
        c.AddState(TutorialSteps.SwipeLeft, Slide(TutorialSteps.SwipeLeft, new Vector2(-TutorialOverlay.SlideSide, 0f), left: true));
        c.AddState(TutorialSteps.SwipeUp, Slide(TutorialSteps.SwipeUp, new Vector2(0f, TutorialOverlay.SlideUp), up: true));
        c.AddState(TutorialSteps.SwipeSides, Sides());
        c.AddTriggerTransition(GameUI.TutorialResetTrigger, Idle);
        foreach (var trigger in new[] { TutorialSteps.SwipeRight, TutorialSteps.SwipeLeft, TutorialSteps.SwipeUp, TutorialSteps.SwipeSides })
            c.AddTriggerTransition(trigger, trigger);
        return c;
    }

    private static AnimationClip Slide(string name, Vector2 by, bool right = false, bool left = false, bool up = false)
    {
        var from = TutorialOverlay.HandStart;
        var shown = Color.white;
        var hidden = Color.white with { a = 0f };
        var clip = Showing(new AnimationClip(name, 1.4f, loop: true), hand: true, right, left, up);
        var key = right ? TutorialOverlay.KeyRightPath : left ? TutorialOverlay.KeyLeftPath : TutorialOverlay.KeyUpPath;
        KeyPress(clip, key, TutorialOverlay.KeyAbove, 0.3f, 0.95f);
        return clip
            .AddPosition(TutorialOverlay.HandPath,
                (0f, from, Ease.Hold),
                (0.3f, from, Ease.InOutCubic),
                (0.95f, from + by, Ease.Hold),
                (1.4f, from + by))
            .AddScale(TutorialOverlay.HandPath,
                (0f, new Vector2(1.1f, 1.1f), Ease.OutCubic),
                (0.25f, Vector2.One, Ease.Hold),
                (1.4f, Vector2.One))
            .AddColor(TutorialOverlay.HandPath,
                (0f, hidden, Ease.OutCubic),
                (0.2f, shown, Ease.Hold),
                (1.0f, shown, Ease.InCubic),
                (1.3f, hidden, Ease.Hold),
                (1.4f, hidden));
    }

    private static AnimationClip Sides()
    {
        var from = TutorialOverlay.HandStart;
        var right = from + new Vector2(TutorialOverlay.SlideSide, 0f);
        var left = from - new Vector2(TutorialOverlay.SlideSide, 0f);
        var shown = Color.white;
        var hidden = Color.white with { a = 0f };
        var clip = Showing(new AnimationClip(TutorialSteps.SwipeSides, 2.6f, loop: true), hand: true, right: true, left: true);
        var pair = new Vector2(TutorialOverlay.KeyPairGap, 0f);
        KeyPress(clip, TutorialOverlay.KeyRightPath, TutorialOverlay.KeyAbove + pair, 0.25f, 0.9f);
        KeyPress(clip, TutorialOverlay.KeyLeftPath, TutorialOverlay.KeyAbove - pair, 1.55f, 2.2f);
        return clip
            .AddPosition(TutorialOverlay.HandPath,
                (0f, from, Ease.Hold),
                (0.25f, from, Ease.InOutCubic),
                (0.9f, right, Ease.Hold),
                (1.3f, from, Ease.Hold),
                (1.55f, from, Ease.InOutCubic),
                (2.2f, left, Ease.Hold),
                (2.6f, left))
            .AddColor(TutorialOverlay.HandPath,
                (0f, hidden, Ease.OutCubic),
                (0.15f, shown, Ease.Hold),
                (0.95f, shown, Ease.InCubic),
                (1.2f, hidden, Ease.Hold),
                (1.3f, hidden, Ease.OutCubic),
                (1.45f, shown, Ease.Hold),
                (2.25f, shown, Ease.InCubic),
                (2.5f, hidden, Ease.Hold),
                (2.6f, hidden));
    }

    // Which of the hand, the three arrows and the three keys a clip shows, from its first frame.
    private static AnimationClip Showing(AnimationClip clip, bool hand, bool right = false, bool left = false, bool up = false) =>
        clip.AddActive(TutorialOverlay.HandPath, (0f, hand))
            .AddActive(TutorialOverlay.ArrowRightPath, (0f, right))
            .AddActive(TutorialOverlay.ArrowLeftPath, (0f, left))
            .AddActive(TutorialOverlay.ArrowUpPath, (0f, up))
            .AddActive(TutorialOverlay.KeyRightPath, (0f, right))
            .AddActive(TutorialOverlay.KeyLeftPath, (0f, left))
            .AddActive(TutorialOverlay.KeyUpPath, (0f, up));

    private const float KeyEase = 0.08f;

    // A key placed for the step, its top going down (a little darker) as the hand sets off and
    // coming back up as the hand arrives, like a pressed button.
    private static void KeyPress(AnimationClip clip, string key, Vector2 at, float down, float up)
    {
        var face = key + "/" + TutorialOverlay.KeyFace;
        var pressed = new Vector2(0f, -TutorialOverlay.KeyTravel);
        clip.AddPosition(key, (0f, at))
            .AddPosition(face,
                (0f, Vector2.Zero, Ease.Hold),
                (down, Vector2.Zero, Ease.OutCubic),
                (down + KeyEase, pressed, Ease.Hold),
                (up, pressed, Ease.OutCubic),
                (up + KeyEase, Vector2.Zero))
            .AddColor(face,
                (0f, Color.white, Ease.Hold),
                (down, Color.white, Ease.OutCubic),
                (down + KeyEase, KeyPressedTint, Ease.Hold),
                (up, KeyPressedTint, Ease.OutCubic),
                (up + KeyEase, Color.white));
    }
}
