/*
 * Drives the drag-and-learn score component alone, with no blocks or targets: a test writes
 * DragLearnScore and steps the world so that the component's update sees the value. Start builds
 * the world with scripted draws, Place raises the score step by step and then waits out the
 * delayed video, and the assertions read recorded clips, shown videos and used draws. Rewards hang
 * on the exact score an update sees: 26 brings applause, a move to 27 and a rewarded video 2 s
 * later, while 10, or 19 if 10 was missed, brings one draw.
 */
using Alphabet.Game.Activities;
using Alphabet.Game.Activities.DragAndLearn;

namespace Alphabet.Tests.Activities.DragAndLearn;

public class DragAndLearnScoreTests
{
    private const string Applause = "Audio/Audience_Applause";

    private sealed record Run(TestWorld W, ScriptedRandom Random, DragAndLearnMainScript_Component Host);

    /// <summary>
    /// The draws and the applause clip must be in place before the host exists, because the closing
    /// step already runs an update: a start score of 26 is rewarded right here, before Place is
    /// called.
    /// </summary>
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
        // At 1/64 s a step this is 192 more steps, enough for the 2 s delay of the rewarded video
        // to end before a test looks at what was shown.
        r.W.Step((int)(3f / r.W.Dt));
    }

    /// <summary>
    /// The rows differ in which scores an update gets to see. From 9, a first step of 2 gives 11,
    /// so 10 is missed and the draw waits for 19; from 25, a first step of 2 gives 27, so 26 is
    /// missed and no applause comes.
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
        // The queued draw is a 1, the value that shows the video, so the number of interstitial
        // videos below must equal the number of draws.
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
        // The second queued value is a 1, which would show a video if 19 drew again. It has to
        // stay unused, so after nineteen the used draws are still the single value from ten.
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
        // Enabling again makes a second pair of managers, hence four in all with index 3 as the
        // new second one, and allows another draw: 4 was used at ten, 1 is used at nineteen.
        r.Host.Reenable();
        r.W.Step();
        var managers = r.W.Managers();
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
        // The first applause has already moved the score to 27, so writing 26 again triggers the
        // reward a second time, about halfway through the first 2 s delay.
        r.Host.DragLearnScore = 26f;
        r.W.Step();
        int second = r.W.World.Frame;
        // 200 steps outlast the 129 counted from the second applause. A first delay still running
        // would show its own video about 64 frames earlier and break the single-frame check.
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
        Assert.Equal(2, w.Errors.Count);
        Assert.All(w.Errors, e => Assert.Contains("\"AdvertManager\"", e));

        host.DragLearnScore = 26f;
        // Runs past the 2 s delay, so the moment of the missing video is covered too: the error
        // count must stay at the two logged during start-up.
        w.Step(200);
        Assert.Equal(27f, host.DragLearnScore);
        Assert.Single(w.Recorder.Clips);
        Assert.Empty(w.Recorder.Calls);
        Assert.Equal(2, w.Errors.Count);
    }
}
