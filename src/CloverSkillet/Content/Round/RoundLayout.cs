using System.Numerics;

namespace CloverSkillet;

/// <summary>
/// Where the round's pieces sit in the world, from the 1080×1920 reference (100 px per world unit, y up,
/// the screen's centre at the origin): the wall with two signs, two animals, the counter and the item.
/// </summary>
public static class RoundLayout
{
    public const float PixelsPerUnit = 100f;

    /// <summary>World point of a reference pixel (x right, y down from the top-left corner).</summary>
    public static Vector2 FromReference(float x, float y) => new((x - 540f) / PixelsPerUnit, (960f - y) / PixelsPerUnit);

    // Wall and scenery.
    public static readonly Vector2 WallSize = new(10.8f, 19.2f);
    public static readonly Vector2 DoorSize = new(5.4f, 19.2f);
    public const float DoorClosedX = 2.7f;
    public const float DoorOpenX = 8.3f;

    // The two favourite-food signs hang on the wall beside the window.
    public static readonly Vector2 SignLeft = FromReference(205f, 420f);
    public static readonly Vector2 SignRight = FromReference(875f, 420f);
    public static readonly Vector2 SignSize = new(2.3f, 2.7f);
    /// <summary>The sign hangs from its top; the food picture sits in its cream window (y 82..274 of 300).</summary>
    public static readonly Vector2 SignFoodOffset = new(0f, -(178f - 20f) * 2.7f / 300f);
    public const float SignFoodSize = 1.6f;

    // The animals sit behind the counter; each figure is one 512 frame drawn 480 px wide.
    public const float AnimalFrame = 4.8f;
    public static readonly Vector2 SeatLeft = FromReference(270f, 1060f);
    public static readonly Vector2 SeatRight = FromReference(810f, 1060f);
    /// <summary>One pixel of the 512 animal frame in world units.</summary>
    public const float FrameUnit = AnimalFrame / 512f;

    /// <summary>The figure squashes and stretches about the bottom of the body.</summary>
    public static Vector2 FigureBase => FramePoint(256f, 470f);

    /// <summary>Where a burst pops: the middle of the figure.</summary>
    public static Vector2 BurstCentre => FramePoint(256f, 290f);

    /// <summary>Point of the animal frame (x right, y down, 0..512) relative to the seat (the frame's centre).</summary>
    public static Vector2 FramePoint(float x, float y) => new((x - 256f) * FrameUnit, (256f - y) * FrameUnit);

    // The counter's top edge lines up with the wall's rail.
    public static readonly Vector2 CounterTop = FromReference(540f, 1300f);
    public static readonly Vector2 CounterSize = new(12.4f, 6.6f);

    /// <summary>Where an item stands on the counter: its contact point.</summary>
    public static readonly Vector2 FoodSpot = FromReference(540f, 1352f);
    public const float FoodSize = 2.2f;
    /// <summary>The item's contact point in its 256 picture (y from the top).</summary>
    public const float FoodContactY = 236f;
    /// <summary>Height of the item's middle above its contact point.</summary>
    public const float FoodLift = (FoodContactY - 128f) / 256f * FoodSize;
    /// <summary>A falling item starts this far above its spot.</summary>
    public const float FallHeight = 5.5f;

    /// <summary>Where a served item ends its trip, relative to its spot: its middle at the animal's mouth.</summary>
    public static Vector2 MouthTarget(bool right)
    {
        var seat = right ? SeatRight : SeatLeft;
        var mouth = seat + FramePoint(256f, 300f);
        return mouth - FoodSpot - new Vector2(0f, FoodLift);
    }

    // Sorting orders, back to front.
    public const int InteriorOrder = -100;
    public const int SignOrder = -50;
    public const int AnimalOrder = 0;
    public const int CounterOrder = 20;
    public const int FoodOrder = 30;
    public const int BurstOrder = 40;
    public const int DoorOrder = 60;

    /// <summary>The swipe area covers the lower two thirds of the screen.</summary>
    public const float SwipeAreaTop = 2f / 3f;
}
