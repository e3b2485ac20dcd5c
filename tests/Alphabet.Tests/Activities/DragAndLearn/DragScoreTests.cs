/*
 * Plays real drop targets against the score holder in a DragScene: a target takes its block, the
 * graph raises the score on GroundPlane, and the score component reacts in the same frame. Tests
 * set the score just below a milestone instead of carrying every block there, then read the
 * recorder or ShowAd.
 */
using Alphabet.Engine;
using Alphabet.Game.Activities.DragAndLearn;
using Alphabet.Game.Letters;

namespace Alphabet.Tests.Activities.DragAndLearn;

/// <summary>Blocks taken by drop targets reach the drag-and-learn score, and its rewards follow.</summary>
public class DragScoreTests
{
    /// <summary>
    /// Places a target and its loose block from the same row; the caller must still step the world
    /// before using them.
    /// </summary>
    private static SceneObject Ready(DragScene s, char letter, LetterCase c)
    {
        var row = LetterDragTable.RowOf(letter, c);
        s.Target(row);
        return s.Block(row.Template, DragScene.Start(row));
    }

    [Fact]
    public void The_twenty_sixth_block_brings_the_applause_and_27_in_its_frame_and_the_rewarded_video_two_seconds_later()
    {
        var s = new DragScene();
        var block = Ready(s, 'Z', LetterCase.Capital);
        s.T.Step(2);
        // One block below the milestone: the carried block makes 26, and the applause lifts it to
        // 27.
        s.Score = 25;

        s.Carry(block, LetterDragTable.RowOf('Z', LetterCase.Capital).Slot);

        int taken = s.Recorder.Spawns.Last().Frame;
        var applause = Assert.Single(s.Recorder.Clips, c => c.Clip == DragScene.Applause);
        Assert.Equal(taken, applause.Frame);
        Assert.Equal(s.Ground, applause.On);
        Assert.Equal(27f, s.Score);
        Assert.DoesNotContain(s.Recorder.Calls, c => c.Operation.StartsWith("Show", StringComparison.Ordinal));

        s.T.Step(130);
        var video = Assert.Single(s.Recorder.Calls, c => c.Operation == "Show RewardBasedVideo");
        Assert.InRange((video.Frame - taken) * s.T.Dt, 2f, 2f + 2 * s.T.Dt);
        Assert.Equal(27f, s.Score);
    }

    /// <summary>
    /// From 9, one block gives 10, which draws and clears ShowAd; two give 11, so ShowAd stays set
    /// until 19.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void One_block_at_a_time_draws_at_ten_and_two_in_one_frame_skip_ten_and_draw_at_nineteen(int together, bool drawAtTen)
    {
        var s = new DragScene();
        var first = new[] { 'C', 'D' }.Take(together).Select(l => (Block: Ready(s, l, LetterCase.Capital), Row: LetterDragTable.RowOf(l, LetterCase.Capital))).ToList();
        var last = Ready(s, 'F', LetterCase.Small);
        s.T.Step(2);
        s.Score = 9;
        Assert.True(s.Scorer!.ShowAd);

        // The blocks go in side by side, reaching their targets in the same frame.
        foreach (var b in first) b.Block.Transform.Position = b.Row.Slot + new System.Numerics.Vector3(0, -1.3f, 0);
        // At 1.3 below the slot the boxes are still apart, as their half heights of 0.6 and 0.5
        // add up to 1.1. This step settles the blocks outside, so the next move is an entry for
        // both at once.
        s.T.Step();
        foreach (var b in first) b.Block.Transform.Position = b.Row.Slot;
        s.T.Step(2);
        Assert.Equal(9f + together, s.Score);
        Assert.Equal(!drawAtTen, s.Scorer.ShowAd);

        s.Score = 18;
        var row = LetterDragTable.RowOf('F', LetterCase.Small);
        s.Carry(last, row.Slot);
        Assert.Equal(19f, s.Score);
        // False in both cases: cleared at ten for one block, at nineteen for two.
        Assert.False(s.Scorer.ShowAd);
    }
}
