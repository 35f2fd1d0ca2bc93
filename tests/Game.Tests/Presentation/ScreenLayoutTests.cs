/*
 * Checks at four window sizes that a bottom offset of 100 pixels lifts the content by 100 pixels,
 * with the window resized either before or after the offset is set. Both tests let frames run and
 * then measure the content's lower edge with ContentBottom. The size and offset outlive a test, so
 * the finally blocks restore them even when an assertion fails.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests;

public sealed class ScreenLayoutTests
{
    /// <summary>The game's view at a few window sizes: the default, a small one, a tall phone-like one, a large one.</summary>
    public static TheoryData<float, float> Sizes() => new()
    {
        { 720f, 1280f },
        { 405f, 720f },
        { 1080f, 1920f },
        { 1215f, 2160f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void BottomOffset_RaisesTheContentByThatManyScreenPixels_AtEverySize(float width, float height)
    {
        var g = new TestGame().Run(0.1);
        try
        {
            Resize(g, width, height);
            UIController.Instance!.SetScreenBottomOffset(100f);
            g.Run(0.05);

            // The same 100 pixels are a different share of each window, about 0.139 of a height of
            // 720 but 0.046 of 2160, so a fixed anchor could not pass at all sizes.
            Assert.Equal(100f, ContentBottom(g, width, height), 1);
        }
        finally
        {
            UIController.Instance!.SetScreenBottomOffset(0f);
            Resize(g, 720f, 1280f);
            g.Run(0.05);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void AResizedWindow_GetsTheBottomOffsetAgain_AndScreenToolsMeasureTheNewSize(float width, float height)
    {
        var g = new TestGame().Run(0.1);
        try
        {
            UIController.Instance!.SetScreenBottomOffset(100f);
            g.Run(0.05);
            // The offset is not set again after this. The stored request has to be converted for
            // the new height by itself: at 720 the share grows from 100 / 1280 to 100 / 720.
            Resize(g, width, height);
            g.Run(0.05);

            Assert.Equal(100f, ContentBottom(g, width, height), 1);
            Assert.Equal((0f, width, 0f, height), (ScreenTools.ScreenMinX, ScreenTools.ScreenMaxX, ScreenTools.ScreenMinY, ScreenTools.ScreenMaxY));
            Assert.Equal((0f, width, 0f, height), (ScreenTools.SafeZoneMinX, ScreenTools.SafeZoneMaxX, ScreenTools.SafeZoneMinY, ScreenTools.SafeZoneMaxY));
        }
        finally
        {
            UIController.Instance!.SetScreenBottomOffset(0f);
            Resize(g, 720f, 1280f);
            g.Run(0.05);
        }
    }

    /// <summary>What the window host does when the window changes size.</summary>
    private static void Resize(TestGame g, float width, float height)
    {
        // The size is held in two places, one for the interface and one for the pointer. Changing
        // just one would leave the two measuring different windows.
        UIController.ScreenSize = new Vec2(width, height);
        g.Scene.Pointer.ScreenSize = new Vec2(width, height);
    }

    /// <summary>Height in screen pixels of the screen content's lower edge above the bottom.</summary>
    private static float ContentBottom(TestGame g, float width, float height)
    {
        var corners = new Vec3[4];
        UIController.Instance!.ScreenOffset!.GetWorldCorners(corners, new Vec2(width, height));
        // Corner 0 is a lower one and y counts up from the bottom of the screen, so its y is the
        // height sought.
        return corners[0].Y;
    }
}
