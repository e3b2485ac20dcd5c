/*
 * Plays the presentation once from tap to end and checks its timing row by row. RecordedRun does
 * the work in its constructor, and xUnit shares that one instance among the tests as a class
 * fixture, so they must only read it. Spawns, clips and table rows are matched by index, destroys
 * by the block's tag. Expected values are exact frame counts, so a change to the step length or to
 * the order of work within a frame shows up here.
 */
using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Presentation;

namespace Alphabet.Tests.Presentation;

/// <summary>One whole run at 1/64 s per frame step, recorded once and read by the tests below.</summary>
public sealed class RecordedRun
{
    public TestWorld Rig { get; } = TestWorld.Presentation();
    public int TapFrame { get; }
    public int EndFrame { get; }
    /// <summary>Frame of each row's spawn, in run order.</summary>
    public int[] SpawnFrames { get; }
    /// <summary>Frame in which each small row's gap delay was started (its driven flag first set).</summary>
    public Dictionary<char, int> GapStarts { get; } = new();
    /// <summary>Block positions at the moment each clip began, in run order.</summary>
    public List<Vector3> BlockAtClip { get; } = new();

    public RecordedRun()
    {
        Rig.Step(3);
        // Read before the tap because the first block is expected to spawn in this very frame,
        // without a further step.
        TapFrame = Rig.World.Frame;
        Rig.Tap();
        var smalls = PresentationTable.Rows.Where(r => r.HasGap).ToArray();
        int clips = 0;
        while (Rig.Playing)
        {
            // Sampling follows the step, so the frame in which the run ends is still examined
            // before the loop condition stops it.
            Rig.Step();
            if (Rig.World.Frame - TapFrame > 8000) throw new InvalidOperationException("the run did not end");
            // The flag may stay set for many frames; the ContainsKey test keeps only the first one
            // seen.
            foreach (var row in smalls)
                if (!GapStarts.ContainsKey(row.Letter) && Rig.Graph.DrivenFlag(row.Gap)) GapStarts[row.Letter] = Rig.World.Frame;
            // The counter lives outside the while loop, so each clip is handled once, in the step
            // that recorded it, and BlockAtClip[i] belongs to Clips[i]. The position is that of
            // the newest block at the end of the step.
            for (; clips < Rig.Recorder.Clips.Count; clips++)
                BlockAtClip.Add(Rig.Recorder.Blocks.Last().Copy.Transform.Position);
        }
        // End and spawn frames are taken before the extra steps below, which would otherwise move
        // the end by 64.
        EndFrame = Rig.World.Frame;
        SpawnFrames = Rig.Recorder.Blocks.Select(b => b.Frame).ToArray();
        // Let the last gap delay and destroy run out.
        Rig.Step(64);
    }

    /// <summary>
    /// Single also acts as a check: it throws if the row's block was destroyed twice or not at all.
    /// </summary>
    public int DestroyFrame(PresentationRow row) =>
        Rig.Recorder.Destroys.Single(d => d.Object.Tag == row.Template).Frame;
}

public sealed class PresentationRunTests(RecordedRun run) : IClassFixture<RecordedRun>
{
    // Frame steps from each row's spawn to the next row's spawn (after z: to the end of the run).
    private static readonly int[] RowLengths =
    [
        117, 150, 116, 149, 116, 152, 116, 149, 116, 150, 116, 148, 116, 150, 117, 149,
        117, 152, 117, 148, 116, 150, 116, 150, 116, 151, 115, 149, 116, 151, 117, 148,
        117, 152, 117, 148, 116, 150, 116, 150, 116, 151, 115, 149, 116, 151, 117, 148,
        115, 150, 117, 116,
    ];

    public static TheoryData<int> RowIndices() => new(Enumerable.Range(0, 52));

    [Fact]
    public void RunShowsEveryBlockOnceInOrderAndTakes6883FrameSteps()
    {
        var blocks = run.Rig.Recorder.Blocks.ToList();
        Assert.Equal(PresentationTable.Rows.Select(r => r.Template), blocks.Select(b => b.Template));
        Assert.Equal(run.TapFrame, run.SpawnFrames[0]);
        // The 52 entries of RowLengths add up to this same 6883, so a change to any row's length
        // must be made in both places.
        Assert.Equal(6883, run.EndFrame - run.TapFrame);
        Assert.All(blocks, b => Assert.True(b.Copy.IsDestroyed, b.Template));
        Assert.Empty(run.Rig.Log.Lines);
    }

    [Theory]
    [MemberData(nameof(RowIndices))]
    public void RowLastsItsFrameSteps(int index)
    {
        var row = PresentationTable.Rows[index];
        // The last row has no following spawn: for index 51, 52 is not below the length 52, so the
        // run's end closes it.
        int next = index + 1 < run.SpawnFrames.Length ? run.SpawnFrames[index + 1] : run.EndFrame;
        Assert.True(RowLengths[index] == next - run.SpawnFrames[index], $"row {row.Letter}: {next - run.SpawnFrames[index]} frame steps");
        var spawn = run.Rig.Recorder.Blocks.ElementAt(index);
        Assert.Equal(row.Position, spawn.Position);
    }

    [Theory]
    [MemberData(nameof(RowIndices))]
    public void ClipPlaysOnTheOwnerOnceTheBlockHasArrived(int index)
    {
        var row = PresentationTable.Rows[index];
        var (frame, source) = (run.Rig.Recorder.Clips[index].Frame, run.Rig.Recorder.Clips[index].Source);
        Assert.Equal(row.ClipPath, source.Clip!.Path);
        Assert.Same(run.Rig.Owner, source.SceneObject);
        Assert.Equal(1f, source.Volume);
        Assert.False(source.Loop);
        Assert.Equal(PresentationTable.Move2Target, run.BlockAtClip[index]);
        // The block waits 1 s after its clip: 65 driven calls at 1/64 s, the first in the clip's own frame step.
        Assert.Equal(frame + 64, run.DestroyFrame(row));
    }

    public static TheoryData<char> SmallLetters() => new(PresentationTable.Rows.Where(r => r.HasGap).Select(r => r.Letter));

    [Theory]
    [MemberData(nameof(SmallLetters))]
    public void SmallRowStartsItsGapDelayAtOnceOrTwoFrameStepsAfterItsDestroy(char letter)
    {
        var row = PresentationTable.Rows.Single(r => r.Letter == letter);
        // Counting from 'a' = 0, even letters are late: 'c' gives 2 and starts its gap two frames
        // after the destroy, while 'd' gives 3 and starts in the destroy frame itself.
        bool late = (letter - 'a') % 2 == 0; // a, c, e ... y
        Assert.Equal(late ? GoesOn.Destroyed : GoesOn.Out, row.GoesOn);
        Assert.Equal(run.DestroyFrame(row) + (late ? 2 : 0), run.GapStarts[letter]);
    }

    [Fact]
    public void CapitalsHandOnToTheirSmallLetterInTheFrameOfTheDestroy()
    {
        // A capital has no gap of its own, so the next index, its small letter, spawns in the
        // frame that destroys the capital's block.
        foreach (var (row, index) in PresentationTable.Rows.Select((r, i) => (r, i)).Where(p => p.r.IsCapital))
            Assert.Equal(run.DestroyFrame(row), run.SpawnFrames[index + 1]);
    }

    [Fact]
    public void RewardedVideoIsShownOnceThroughTheSecondManagerAtTheEnd()
    {
        var graph = run.Rig.Graph;
        // The graph keeps the second manager under this variable name; comparing it with the
        // caller shows which manager made the call.
        var second = graph.GetObject("769");
        Assert.NotNull(second);
        var shows = run.Rig.Recorder.Calls.Where(a => a.Operation.StartsWith("Show ", StringComparison.Ordinal)).ToList();
        var show = Assert.Single(shows);
        Assert.Equal("Show RewardBasedVideo", show.Operation);
        Assert.Same(second, show.Caller);
        Assert.Equal(1, run.Rig.Sdk.ShownCount);
        Assert.Equal("Rewarded video", run.Rig.Sdk.Card?.Title);
        // The show call, the end of the run and the destroy of the last block all fall in one
        // frame.
        Assert.Equal(run.EndFrame, show.Frame);
        Assert.Equal(run.DestroyFrame(PresentationTable.Rows[^1]), run.EndFrame);
    }
}
