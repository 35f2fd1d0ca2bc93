/*
 * Feeds WindowFocus.Update a sequence of frames and compares the changes it reports, written as
 * one character per frame.
 */
using Quellor.Desktop;

namespace Quellor.Desktop.Tests;

public class WindowFocusTests
{
    // Frames of (focused, minimised); the changes reported: + shown, - hidden, . none.
    [Theory]
    [InlineData("00,00,00", "...")]
    [InlineData("10,00,10", ".-+")]
    [InlineData("10,11,10", ".-+")]
    [InlineData("01,00,10", "-+.")]
    public void Update_ReportsOnlyChanges_AndNeverPausesAWindowThatNeverHadFocus(string frames, string expected)
    {
        // One instance takes the whole sequence because answers depend on earlier frames: in
        // 01,00,10 the unfocused second frame still reports shown, as there was no focus before
        // it.
        var focus = new WindowFocus();
        var seen = string.Concat(frames.Split(',').Select(f => focus.Update(f[0] == '1', f[1] == '1') switch
        {
            true => '+',
            false => '-',
            null => '.',
        }));
        Assert.Equal(expected, seen);
    }
}
