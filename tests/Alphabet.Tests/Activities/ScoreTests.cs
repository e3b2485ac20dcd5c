/*
 * Checks what two activities do as their score rises: drag-and-learn, which brings applause,
 * random draws and videos at 26, 10 and 19, and fill-the-blanks, which completes when the score
 * equals the number of blanks. Both classes work alike: Start builds a world with queued random
 * values and runs one frame, Place adds blocks and steps, and the assertions read the recorded
 * clips, draws and shown adverts. The score is compared for equality frame by frame, so how blocks
 * are grouped into frames decides the outcome, and waits are counted in frames of 1/64 s.
 */
using Alphabet.Game.Activities;

namespace Alphabet.Tests.Activities;

public class DragAndLearnScoreTests
{
    private const string Applause = "Audio/Audience_Applause";

    private sealed record Run(TestWorld W, ScriptedRandom Random, DragAndLearnMainScript_Component Host);

    private static Run Start(float score, params int[] draws)
    {
        var w = new TestWorld();
        var random = w.ForActivities();
        random.Queue(7, draws);
        w.Clip(Applause, 3f);
        var host = w.GroundPlane(score);
        w.Step();
        return new Run(w, random, host);
    }

    /// <summary>Raises the score by each step's blocks, one update event per step, then lets 3 s pass.</summary>
    private static void Place(Run r, params int[] blocksPerFrame)
    {
        foreach (var n in blocksPerFrame)
        {
            r.Host.DragLearnScore += n;
            r.W.Step();
        }
        // At 1/64 s a frame this is 192 frames, longer than the 129 from applause to rewarded
        // video, so a pending video has been shown when Place returns.
        r.W.Step((int)(3f / r.W.Dt));
    }

    /// <summary>
    /// The reward at 26 adds a point of its own: 25 with blocks [1, 1, 1] goes to 26, then 27, then
    /// 28 and 29, one more than the blocks give. A jump straight to 27 earns no such point, so 25
    /// with [2, 1] ends at 28.
    /// </summary>
    public static TheoryData<string, float, int[], int, int, float> Milestones => new()
    {
        // what, score at start, blocks per frame, draws, applause, score at the end
        { "9, then one block at a time to 19: a draw at 10 only", 9f, [1, 1, 1, 1, 1, 1, 1, 1, 1, 1], 1, 0, 19f },
        { "9, two blocks in one frame, then one at a time to 19: a draw at 19", 9f, [2, 1, 1, 1, 1, 1, 1, 1, 1], 1, 0, 19f },
        { "25, one block: applause, on to 27; 28 and 29 bring nothing", 25f, [1, 1, 1], 0, 1, 29f },
        { "25, two blocks in one frame: 26 is never seen", 25f, [2, 1], 0, 0, 28f },
        { "26 stored with the scene: applause at the first update", 26f, [], 0, 1, 27f },
        { "below 10 nothing happens", 0f, [1, 1, 1, 1, 1, 1, 1, 1, 1], 0, 0, 9f },
    };

    [Theory]
    [MemberData(nameof(Milestones))]
    public void TheScoreIsRewardedAtExactlyTwentySixTenAndNineteen(string what, float start, int[] blocks, int draws, int applause, float end)
    {
        // The queued value is 1, the one that shows the interstitial video, so the number of draws
        // is also the number of videos expected below.
        var r = Start(start, 1);
        Place(r, blocks);

        Assert.True(draws == r.Random.Of(7).Length, what);
        Assert.Equal(applause, r.W.Recorder.Clips.Count(c => c.Clip == Applause));
        Assert.Equal(end, r.Host.DragLearnScore);
        var shown = r.W.Shown();
        var managers = r.W.Managers();
        // The rewarded video on the first manager, the interstitial video on the second.
        Assert.Equal(Enumerable.Repeat(managers[0], applause), shown.Where(s => s.Label == "RewardBasedVideo").Select(s => s.Manager));
        Assert.Equal(Enumerable.Repeat(managers[1], draws), shown.Where(s => s.Label == ActivityWorld.Video).Select(s => s.Manager));
        if (applause == 1)
        {
            var clip = r.W.Recorder.Clips.Single(c => c.Clip == Applause);
            Assert.Same(r.Host.SceneObject, clip.On);
            // 2 s at 1/64 s a frame: the delay runs out in the 129th frame step after the applause.
            Assert.Equal(clip.Frame + 129, shown.Single(s => s.Label == "RewardBasedVideo").Frame);
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 0)]
    [InlineData(6, 0)]
    public void ADrawShowsTheInterstitialVideoOnOneOnlyAndNineteenGivesNoSecondChance(int drawn, int shown)
    {
        // The second queued value, 1, would show a video if 19 drew again; the list of draws
        // staying at [drawn] proves that it was not taken.
        var r = Start(9f, drawn, 1);
        Place(r, 1);
        Assert.Equal([drawn], r.Random.Of(7));
        Assert.False(r.Host.ShowAd);
        Place(r, 1, 1, 1, 1, 1, 1, 1, 1, 1);
        Assert.Equal(19f, r.Host.DragLearnScore);
        Assert.Equal([drawn], r.Random.Of(7));
        Assert.Equal(shown, r.W.Shown().Count(s => s.Label == ActivityWorld.Video));
    }

    [Fact]
    public void EnabledAgainAfterTheDrawAtTenNineteenDrawsOnTheNewSecondManager()
    {
        var r = Start(9f, 4, 1);
        Place(r, 1);
        r.Host.Reenable();
        r.W.Step();
        var managers = r.W.Managers();
        // Each enabling makes two managers, so after the second there are four, and managers[3] is
        // the second one of the new pair.
        Assert.Equal(4, managers.Count);
        Assert.Equal(10f, r.Host.DragLearnScore); // enabling leaves the score alone

        Place(r, 1, 1, 1, 1, 1, 1, 1, 1, 1);
        Assert.Equal([4, 1], r.Random.Of(7));
        Assert.Equal([managers[3]], r.W.Shown().Where(s => s.Label == ActivityWorld.Video).Select(s => s.Manager));
    }

    [Fact]
    public void TwentySixReachedAgainWhileTheDelayRunsRestartsItAndOneVideoFollows()
    {
        var r = Start(25f);
        r.Host.DragLearnScore = 26f;
        r.W.Step(64); // 1 s
        // The first applause came 64 frames before this second one, so its own wait would end at
        // second + 65. The only video comes at second + 129, which shows that the wait was
        // restarted rather than run twice.
        r.Host.DragLearnScore = 26f;
        r.W.Step();
        int second = r.W.World.Frame;
        r.W.Step(200);
        Assert.Equal(2, r.W.Recorder.Clips.Count(c => c.Clip == Applause));
        Assert.Equal([second + 129], r.W.Shown().Where(s => s.Label == "RewardBasedVideo").Select(s => s.Frame));
    }

    [Fact]
    public void WithoutTheAdvertTemplateTheScoreStillCountsAndNoShowFails()
    {
        var w = new TestWorld();
        w.ForActivities(adverts: false);
        w.Clip(Applause);
        var host = w.GroundPlane(25f);
        w.Step();
        // One error for each of the two managers, both logged by the first frame; the same count
        // at the end proves that reaching 26 without them adds no further error.
        Assert.Equal(2, w.Errors.Count);
        Assert.All(w.Errors, e => Assert.Contains("\"AdvertManager\"", e));

        host.DragLearnScore = 26f;
        w.Step(200);
        Assert.Equal(27f, host.DragLearnScore);
        Assert.Single(w.Recorder.Clips);
        Assert.Empty(w.Recorder.Calls);
        Assert.Equal(2, w.Errors.Count);
    }
}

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

    private static void Place(Run r, params int[] blocksPerFrame)
    {
        foreach (var n in blocksPerFrame)
        {
            r.Score.DragLearnScore += n;
            r.W.Step();
        }
    }

    private static int Applauses(Run r) => r.W.Recorder.Clips.Count(c => c.Clip == Applause && c.On.Name == "Blanks");

    /// <summary>
    /// The last column is also the number of draws and interstitials, because the queued value is
    /// 1. The row with 0 blanks needs no block: its entry 0 only runs a frame.
    /// </summary>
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
        r.W.Step(200);
        Assert.True(applause == Applauses(r), what);
        Assert.Equal(applause, r.Random.Of(7).Length);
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
        var first = r.Blanks.IntAd;

        // Enabling sets the score back to 0, so three blocks are needed again, and renews IntAd,
        // so the first manager has to be kept beforehand.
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
        // Nothing holds a score here, so it reads 0 and matches only once BlankNumber is 0 too.
        host.BlankNumber = 0f;
        w.Step();
        Assert.Single(w.Recorder.Clips);
    }
}
