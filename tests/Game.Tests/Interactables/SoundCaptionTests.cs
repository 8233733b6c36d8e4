/*
 * Checks through the world's Subtitles that sound captions overlapping in time share one line,
 * newest first, and that a spoken line takes precedence over them.
 */
using Duskhall.Engine;
using Duskhall.Engine.UI;

namespace Duskhall.Game.Tests.Interactables;

public class SoundCaptionTests
{
    [Fact]
    public void CaptionsHeardTogetherShowTogetherAndNeverCoverASpokenLine()
    {
        var world = new World();
        var subs = Subtitles.For(world);
        SoundCaptions.Show(world, "Door is locked", 2f);
        SoundCaptions.Show(world, "Footsteps above", 3f);
        Assert.Equal("[Footsteps above]  [Door is locked]", subs.Current!.Text);
        SoundCaptions.Show(world, "Footsteps above", 3f); // the same sound again adds nothing
        SoundCaptions.Show(world, "A laugh", 1f);          // the oldest of three goes; the line lasts for the longest
        Assert.Equal("[A laugh]  [Footsteps above]", subs.Current!.Text);
        // The footsteps' 3 s outlast the laugh's 1 s, and the millisecond of slack absorbs float
        // rounding.
        Assert.True(subs.Current.Seconds >= 3f - 1e-3f);

        subs.Show("Tom", "Who's there?", 2f);
        SoundCaptions.Show(world, "Door slams", 2f);
        Assert.Equal("Who's there?", subs.Current!.Text);
    }
}
