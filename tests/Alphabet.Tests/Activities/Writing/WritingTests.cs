/*
 * Traces letters in a simulated world frame by frame and checks what is counted, shown, played and
 * spawned. The constructor of WritingScene builds the objects and steps the world once; tests then
 * move a finger with Trace or Sweep and read the components, the recorder and the scripted random
 * numbers. WritingTests follows a letter to its completion and WritingBallTests follows the balls
 * themselves. Each test builds its own scene, so nothing passes between them. A random value a
 * test depends on has to be queued before the frame that draws it.
 */
using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Activities;
using Alphabet.Game.Activities.Writing;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Tests.Runtime;

namespace Alphabet.Tests.Activities.Writing;

/// <summary>A small writing scene: a camera, "SkyDome" with the count, the writer, and three balls in a row.</summary>
public sealed class WritingScene
{
    /// <summary>
    /// The balls stand 2 units apart, so x = -1 and x = 1 fall between them, and Empty, 3 units
    /// past the last ball, touches none.
    /// </summary>
    public static readonly float[] BallX = [-2f, 0f, 2f];
    public const float Empty = 5f;

    /// <summary>
    /// One frame has already run when the constructor returns, so the components have been enabled
    /// and a letter that requires 0 balls is complete by then. A stored count is set before that
    /// first enabling, and rootSkyDome = false hangs "SkyDome" below a "Holder" object.
    /// </summary>
    public WritingScene(float required, bool card = true, bool rootSkyDome = true, bool frameEventsFirst = false, float storedCount = 0f)
    {
        Random = W.ForActivities();
        W.WithCamera();
        Before = W.Material(Fill_Ball_Script.Before);
        After = Fill_Ball_Script.After.Select(W.Material).ToArray();
        Card = W.Material("Cards/A");
        Clip = W.Clip("Audio/A", 0.5f);
        // The template's single material slot starts empty, so a material found in it later was
        // put there by the graph. Without the template the spawn fails.
        if (card) W.Template("FlashCardBox", () => new MeshRenderer { Materials = new Material?[1] });

        Count = new WritingLetterMainScript_Component { BallCount = storedCount };
        var dome = W.World.CreateObject("SkyDome", rootSkyDome ? null : W.World.CreateObject("Holder"));
        dome.AddComponent(Count);

        Writer = new WritingLetterScript_Component { SetBallRequired = required, AudioClip = Clip, BoxMaterial = Card };
        var writer = W.World.CreateObject("Writer");
        // The order of components decides when the card is dressed: with FrameEvents ahead of the
        // writer it happens in the frame of the spawn, otherwise one frame later.
        if (frameEventsFirst) writer.AddComponent(new FrameEvents());
        writer.AddComponent(Writer);

        Balls = BallX.Select((x, i) =>
        {
            var ball = W.Object("Ball" + i, new Vector3(x, 0, 0), new SphereCollider(), new MeshRenderer { Materials = new Material?[1] });
            return ball.AddComponent(new Fill_Ball_Script_Component());
        }).ToArray();
        W.Step();
    }

    public TestWorld W { get; } = new();
    public ScriptedRandom Random { get; }
    public WritingLetterMainScript_Component Count { get; }
    public WritingLetterScript_Component Writer { get; }
    public Fill_Ball_Script_Component[] Balls { get; }
    public Material Before { get; }
    public Material[] After { get; }
    public Material Card { get; }
    public AudioClip Clip { get; }

    public Material? Shows(int ball) => Balls[ball].SceneObject.GetComponent<MeshRenderer>()!.Materials[0];

    /// <summary>The finger held at each x in turn, one frame each, on the row of balls.</summary>
    public void Trace(params float[] xs)
    {
        foreach (var x in xs)
        {
            // The finger stays down from one x to the next and also after the last one; a test
            // that wants it lifted calls W.Release itself.
            W.Press(new Vector3(x, 0, 0));
            W.Step();
        }
    }

    /// <summary>One stroke along the whole row, left to right, in 16 frames.</summary>
    public void Sweep() => Trace(Enumerable.Range(0, 17).Select(i => -2f + i * 0.25f).ToArray());

    public IEnumerable<Recorder.Spawn> Cards => W.Recorder.Spawns.Where(s => s.Template == "FlashCardBox");
}

public class WritingTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TracingThreeBallsCompletesTheLetterOnceWithItsClipCardAndOneDraw(bool frameEventsFirst)
    {
        var s = new WritingScene(3f, frameEventsFirst: frameEventsFirst);
        // Passing x = -1 after ball 0 must leave the count at 1, since no ball lies there.
        s.Trace(-2f, -1f);
        Assert.Equal(1f, s.Count.BallCount);
        s.Trace(0f, 1f);
        Assert.Equal(2f, s.Count.BallCount);
        Assert.Empty(s.W.Recorder.Clips);
        Assert.Empty(s.Cards);

        s.Trace(2f);
        int done = s.W.World.Frame;
        var sound = Assert.Single(s.W.Recorder.Clips);
        Assert.Equal((done, "Audio/A"), (sound.Frame, sound.Clip));
        Assert.Same(s.Writer.SceneObject, sound.On); // from the writer, not from the card
        var card = Assert.Single(s.Cards);
        Assert.Equal((done, WritingLetterScript.BoxSpawn), (card.Frame, card.Position));

        // Dressed in the graph's first frame step after the spawn: turned, on its way, in its material.
        if (!frameEventsFirst) s.W.Step();
        // Equal to done with FrameEvents first, and to done + 1 otherwise; the end of the card's
        // move is timed from this frame.
        int dressed = s.W.World.Frame;
        Assert.Equal(new Vector3(0, 90, 0), Kit.Round(card.Copy.Transform.EulerAngles, 2));
        Assert.Same(s.Card, card.Copy.GetComponent<MeshRenderer>()!.Materials[0]);
        Assert.NotEqual(WritingLetterScript.BoxSpawn, card.Copy.Transform.Position);
        Assert.False(s.Writer.Graph!.GetBool("PlaySound"));

        // Sixty more frames on the counted ball give the move and the draw time to end, and would
        // reveal a second completion while the count still equals 3.
        s.Trace(Enumerable.Repeat(2f, 60).ToArray());
        Assert.Equal((dressed + 31, WritingLetterScript.BoxRest), s.W.Recorder.MovesFinished.Select(m => (m.Frame, m.Position)).Single());
        Assert.Equal([1], s.Random.Of(7));
        Assert.Single(s.W.Recorder.Clips);
        Assert.Single(s.Cards);
        // The draw of 1 brings the interstitial; the next test queues 5 and gets none.
        Assert.Equal([(s.Writer.InterstialAd!, ActivityWorld.Interstitial)], s.W.Shown().Select(x => (x.Manager, x.Label)));
    }

    [Fact]
    public void TheAdvertChanceComesAsTheCardArrivesAndOnlyOnOne()
    {
        var s = new WritingScene(1f);
        s.Random.Queue(7, 5);
        s.Trace(-2f);
        int done = s.W.World.Frame;
        // These 32 frames reach done + 32, the last frame without a draw.
        s.W.Step(32);
        Assert.Empty(s.Random.Of(7));
        s.W.Step();
        // The 0.5 s wait starts in the dressing step (one frame after the match) and counts that frame.
        Assert.Equal(done + 33, s.W.World.Frame);
        Assert.Equal([5], s.Random.Of(7));
        Assert.Empty(s.W.Shown());
    }

    [Fact]
    public void ACountThatIsNeverEqualOrAFourthBallBringsNothingMore()
    {
        // The count goes 1, 2, 3 and so skips 2.5: completion asks for equality, not for reaching
        // the number.
        var stepped = new WritingScene(2.5f);
        stepped.Sweep();
        Assert.Equal(3f, stepped.Count.BallCount);
        Assert.Empty(stepped.W.Recorder.Clips);

        var four = new WritingScene(2f);
        four.Sweep();
        // Set by hand, as the row has just three balls. The letter was completed at 2, and neither
        // 3 nor 4 may complete it again.
        four.Count.BallCount = 4f;
        four.W.Step(10);
        Assert.Single(four.W.Recorder.Clips);
        Assert.Single(four.Cards);
    }

    [Fact]
    public void NothingRequiredCompletesAtTheFirstUpdateBeforeAnyBall()
    {
        // The count of 0 equals the requirement in the one frame the constructor runs.
        var s = new WritingScene(0f);
        Assert.Single(s.W.Recorder.Clips);
        Assert.Single(s.Cards);
    }

    [Fact]
    public void WithoutTheCardTemplateTheLetterCompletesOnceAndLogsOnce()
    {
        var s = new WritingScene(1f, card: false);
        s.Trace(-2f);
        // The count stays equal to 1 for 100 frames, so a spawn tried again each frame would log
        // more than one error.
        s.Trace(Enumerable.Repeat(-2f, 100).ToArray());
        Assert.Single(s.W.Recorder.Clips);
        var error = Assert.Single(s.W.Errors);
        Assert.Contains("\"FlashCardBox\"", error);
        Assert.Empty(s.Cards);
        Assert.Empty(s.Random.Of(7));
    }

    [Fact]
    public void EnabledAgainTheCountIsResetTheWriterTurnedAndCountedBallsNeverCountAgain()
    {
        // With 2 stored and 3 required, a single ball completes the letter.
        var s = new WritingScene(3f, storedCount: 2f);
        s.Random.Queue(7, 2); // no advert card in the way of the second stroke
        // The reset of the first enabling comes before the count is found, so a stored count stays.
        Assert.Equal(2f, s.Count.BallCount);
        s.Trace(-2f);
        Assert.Single(s.W.Recorder.Clips);
        s.W.Step(40); // the card dressed and the draw made

        s.Writer.SceneObject.Transform.EulerAngles = new Vector3(0, 30, 0);
        // Sets the count to 0 and PlaySound to true and turns the writer to 180 degrees, whatever
        // its angle was, so that the letter can complete again.
        s.Writer.Reenable();
        Assert.Equal(0f, s.Count.BallCount);
        Assert.True(s.Writer.Graph!.GetBool("PlaySound"));
        Assert.Equal(new Vector3(0, 180, 0), Kit.Round(s.Writer.SceneObject.Transform.EulerAngles, 2));
        s.W.Step();
        // Enabling again makes a second advert manager, and the writer holds the newer one.
        Assert.Equal(2, s.W.Managers().Count);
        Assert.Same(s.W.Managers()[^1], s.Writer.InterstialAd);

        // Ball 0 counted before; balls 1 and 2 are fresh.
        s.W.Release();
        s.W.Step();
        s.Sweep();
        Assert.Equal(2f, s.Count.BallCount);
        // Ball 0 no longer counts, so a sweep stops at 2; the third is added by hand to see the
        // second completion.
        s.Count.BallCount = 3f;
        s.W.Step();
        Assert.Equal(2, s.W.Recorder.Clips.Count);
        Assert.Equal(2, s.Cards.Count());
    }

    [Fact]
    public void ASkyDomeBelowTheRootIsFoundByTheWriterButNotByTheBalls()
    {
        // The balls still mark themselves as counted, yet the number stays 0 because they do not
        // find "SkyDome" under its holder. The writer does find it, as the count set by hand
        // shows.
        var s = new WritingScene(3f, rootSkyDome: false);
        s.Sweep();
        Assert.Equal(0f, s.Count.BallCount);
        Assert.All(s.Balls, b => Assert.True(b.Graph!.GetBool("ChangeMaterial")));
        s.Count.BallCount = 3f;
        s.W.Step();
        Assert.Single(s.W.Recorder.Clips);
    }
}

public class WritingBallTests
{
    public static TheoryData<string, float[], float, int[]> Strokes => new()
    {
        // what, finger x per frame (held throughout), count, balls counted
        { "a sweep over three fresh balls", [-2f, -1.5f, -1f, -0.5f, 0f, 0.5f, 1f, 1.5f, 2f], 3f, [0, 1, 2] },
        { "staying on one ball", Enumerable.Repeat(0f, 60).ToArray(), 1f, [1] },
        { "off a counted ball and back", [-2f, -2f, WritingScene.Empty, WritingScene.Empty, -2f, -2f], 1f, [0] },
        { "between the balls", [-1f, 1f, WritingScene.Empty], 0f, [] },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void EachBallCountsOnceAtItsFirstOverEvent(string what, float[] xs, float count, int[] counted)
    {
        // Ten is out of reach for three balls, so no completion disturbs the counting.
        var s = new WritingScene(10f);
        s.Trace(xs);
        Assert.True(count == s.Count.BallCount, what);
        Assert.Equal(counted, Enumerable.Range(0, 3).Where(i => s.Balls[i].Graph!.GetBool("ChangeMaterial")));
    }

    [Fact]
    public void BallsShowTheBeforeMaterialAndADrawnAfterMaterialAtEachEnter()
    {
        var s = new WritingScene(10f);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Same(s.Before, s.Shows(i)));
        // The list order is After 4, After 5, After 6, After.
        s.Random.Queue(4, 1, 2, 3);
        // Draw 1 picks After 5, index 2 of the array; draws 2 and 3 pick indexes 3 and 0. The
        // second frame on the ball draws nothing, since a draw comes with an enter and not with
        // staying.
        s.Trace(-2f, -2f);
        Assert.Same(s.After[2], s.Shows(0));
        Assert.Same(s.After[2], s.Balls[0].BallAfterMaterial);
        s.Trace(WritingScene.Empty, -2f);
        Assert.Same(s.After[3], s.Shows(0));
        s.Trace(WritingScene.Empty, -2f);
        Assert.Same(s.After[0], s.Shows(0));
        Assert.Equal(1f, s.Count.BallCount);
        Assert.Equal([1, 2, 3], s.Random.Of(4));
    }

    [Fact]
    public void ABallEnabledAgainAfterItWasCountedShowsTheBeforeMaterialAndNeverCountsAgain()
    {
        var s = new WritingScene(10f);
        s.Trace(-2f);
        s.W.Release();
        s.W.Step();
        // Enabling restores the look but not the right to count, so the ball changes material
        // again while the count stays 1.
        s.Balls[0].Reenable();
        Assert.Same(s.Before, s.Shows(0));
        s.Trace(-2f, -2f, -2f);
        Assert.Equal(1f, s.Count.BallCount);
        Assert.NotSame(s.Before, s.Shows(0));
    }

    [Fact]
    public void AnOverEventBeforeAnyEnterCountsWithTheStoredMaterial()
    {
        var s = new WritingScene(10f);
        var stored = s.W.Material("Letters/Stored");
        s.Balls[1].BallAfterMaterial = stored;
        // Invoked directly, the over event has no enter before it and so no draw: the ball shows
        // the material already stored in it.
        s.Balls[1].Graph!.Entry("Instance_OnOver_7").Invoke(s.Balls[1].SceneObject, default);
        Assert.Equal(1f, s.Count.BallCount);
        Assert.Same(stored, s.Shows(1));
    }
}
