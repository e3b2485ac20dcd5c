/*
 * Checks when the fill-the-blanks activity counts as complete: the score, kept on a separate
 * ground plane object, must equal the number of blanks in some frame. Start queues the random
 * values, builds a fresh world and runs its first frame, Place raises the score frame by frame,
 * and the world's recordings then tell which applause, random draws and adverts followed. Each
 * test builds its own world, so no state passes between tests.
 */
using Alphabet.Game.Activities;
using Alphabet.Game.Activities.DragAndLearn;
using Alphabet.Game.Activities.FillTheBlanks;

namespace Alphabet.Tests.Activities.FillTheBlanks;

public class FillTheBlanksTests
{
    private const string Applause = "Audio/Audience_Applause";

    private sealed record Run(TestWorld W, ScriptedRandom Random, DragAndLearnMainScript_Component Score, FillTheBlanks_ScoreScript_Component Blanks);

    private static Run Start(float score, float blanks = 3f, params int[] draws)
    {
        var w = new TestWorld();
        var random = w.ForActivities();
        random.Queue(7, draws);
        w.Clip(Applause, 3f);
        var ground = w.GroundPlane(score);
        var host = new FillTheBlanks_ScoreScript_Component { BlankNumber = blanks };
        w.Object("Blanks", default, host);
        w.Step();
        return new Run(w, random, ground, host);
    }

    /// <summary>
    /// One step per entry lets the component see the score after each addition: from 0, [1, 1, 2]
    /// shows it 1, 2 and 4, so 3 is passed unseen.
    /// </summary>
    private static void Place(Run r, params int[] blocksPerFrame)
    {
        foreach (var n in blocksPerFrame)
        {
            r.Score.DragLearnScore += n;
            r.W.Step();
        }
    }

    /// <summary>
    /// The object's name is compared too, so applause played on another object isn't counted.
    /// </summary>
    private static int Applauses(Run r) => r.W.Recorder.Clips.Count(c => c.Clip == Applause && c.On.Name == "Blanks");

    public static TheoryData<string, float, float, int[], int> Completions => new()
    {
        // what, score at the first enabling, blanks, blocks per frame, applause
        { "0, three blocks: complete once", 0f, 3f, [1, 1, 1, 0, 0], 1 },
        { "2 to 4 in one frame: never equal", 0f, 3f, [1, 1, 2], 0 },
        { "5 at the first enabling is kept and never comes down to 3", 5f, 3f, [1, 1], 0 },
        { "0 blanks complete at once on a fresh score", 0f, 0f, [0], 1 },
        { "a fourth block after the completion brings nothing", 0f, 3f, [1, 1, 1, 1], 1 },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void TheActivityCompletesWhenTheScoreEqualsTheBlanksOncePerEnabling(string what, float score, float blanks, int[] blocks, int applause)
    {
        var r = Start(score, blanks, 1);
        Place(r, blocks);
        // 200 frames at 1/64 s are 3.125 s, enough for the draw that follows the applause by 129
        // frames.
        r.W.Step(200);
        Assert.True(applause == Applauses(r), what);
        Assert.Equal(applause, r.Random.Of(7).Length);
        // With applause 0 the expected list is empty, so this also checks that no interstitial was
        // shown; with 1 it must come from the manager held in IntAd.
        Assert.Equal(Enumerable.Repeat(r.Blanks.IntAd, applause), r.W.Shown().Where(s => s.Label == ActivityWorld.Interstitial).Select(s => s.Manager));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public void TheInterstitialDrawComesAboutTwoSecondsAfterTheApplause(int drawn, int shown)
    {
        var r = Start(0f, 3f, drawn);
        Place(r, 1, 1, 1);
        int applauseFrame = r.W.Recorder.Clips.Single(c => c.Clip == Applause).Frame;
        // The short delay clears the gate in the next frame step and starts the 2 s one, driven in that same
        // step: at 1/64 s a frame it runs out 129 frames after the applause.
        r.W.Step(applauseFrame + 128 - r.W.World.Frame);
        Assert.Empty(r.Random.Of(7));
        Assert.False(r.Blanks.Graph!.GetBool("Audience_Applause"));
        r.W.Step();
        Assert.Equal([drawn], r.Random.Of(7));
        Assert.Equal(shown, r.W.Shown().Count(s => s.Label == ActivityWorld.Interstitial));
    }

    [Fact]
    public void EnabledAgainTheScoreStartsFromZeroAndThreeMoreBlocksCompleteAgain()
    {
        var r = Start(0f, 3f, 1, 1);
        Place(r, 1, 1, 1);
        r.W.Step(200);
        // Taken before Reenable, which puts a new manager in IntAd; the last assertion needs both
        // to check that each completion used its own.
        var first = r.Blanks.IntAd;

        r.Blanks.Reenable();
        Assert.Equal(0f, r.Score.DragLearnScore);
        Assert.NotSame(first, r.Blanks.IntAd);
        r.W.Step();
        Place(r, 1, 1, 1);
        r.W.Step(200);
        Assert.Equal(2, Applauses(r));
        Assert.Equal([first, r.Blanks.IntAd], r.W.Shown().Where(s => s.Label == ActivityWorld.Interstitial).Select(s => s.Manager));
    }

    [Fact]
    public void WithoutGroundPlaneTheScoreReadsZero()
    {
        var w = new TestWorld();
        w.ForActivities();
        w.Clip(Applause);
        var host = new FillTheBlanks_ScoreScript_Component();
        w.Object("Blanks", default, host);
        w.Step(10);
        Assert.Empty(w.Recorder.Clips);
        // No object holds a score, so it reads 0: ten frames with the default BlankNumber don't
        // match it, but 0 blanks do at once.
        host.BlankNumber = 0f;
        w.Step();
        Assert.Single(w.Recorder.Clips);
    }
}
