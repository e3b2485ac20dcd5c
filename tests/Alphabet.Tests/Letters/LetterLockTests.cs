using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Letters;

namespace Alphabet.Tests.Letters;

/// <summary>The scene-wide spawn lock and what touches do around a show (frame 0 is the frame of the first touch).</summary>
public class LetterLockTests
{
    private const int ShowFrames = 116; // a show started in frame 0 frees the lock in frame 115

    [Fact]
    public void ATouchDuringAnotherShowIsDroppedAndStaysDropped()
    {
        var w = TestWorld.Letters();
        var (a, _) = w.AddLetter('A', LetterCase.Capital);
        var (b, gb) = w.AddLetter('B', LetterCase.Capital);
        w.Step();

        w.Tap(a);
        w.Step(10);
        w.Tap(b);      // enter finds the lock held; the over still sets Spawn_Letter
        w.Step(10);
        w.Tap(a);      // the showing letter itself does not queue a second show
        w.Step(400);

        Assert.Equal(new[] { "A_Block" }, w.Recorder.Spawns.Select(x => x.Template));
        Assert.False(gb.GetBool("Spawn_Once"));
        Assert.True(gb.GetBool("Spawn_Letter"));
        Assert.False(w.Locked);

        // Touched again once the lock is free, B answers.
        w.Tap(b);
        Assert.Equal("B_Block", w.Recorder.Spawns[^1].Template);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoLettersArmedTogetherShowOneAfterTheOther(bool smallCreatedFirst)
    {
        var w = TestWorld.Letters();
        var first = w.AddLetter(smallCreatedFirst ? 'E' : 'H', smallCreatedFirst ? LetterCase.Small : LetterCase.Capital);
        var second = w.AddLetter(smallCreatedFirst ? 'H' : 'E', smallCreatedFirst ? LetterCase.Capital : LetterCase.Small);
        w.Step();

        // Both armed before either one's next frame update.
        TestWorld.Touch(second.Graph, second.Letter);
        TestWorld.Touch(first.Graph, first.Letter);
        w.Step(2 * ShowFrames + 10);

        var spawns = w.Recorder.Spawns;
        Assert.Equal(2, spawns.Count);
        Assert.Equal(first.Letter.Transform.Position, spawns[0].Position);   // the earlier frame update wins
        Assert.Equal(second.Letter.Transform.Position, spawns[1].Position);
        // The waiting letter starts in the frame step that frees the lock: its frame update comes after it.
        var firstBlockGone = w.Recorder.Destroys.Single(d => d.Object == spawns[0].Copy);
        Assert.Equal(firstBlockGone.Frame, spawns[1].Frame);
        Assert.Equal(spawns[0].Frame + 115, spawns[1].Frame);
        Assert.False(w.Locked);
        Assert.All(new[] { first.Graph, second.Graph }, g => Assert.False(g.GetBool("Spawn_Once")));
    }

    [Fact]
    public void AHeldFingerGivesExactlyOneShow()
    {
        var w = TestWorld.Letters();
        var (a, g) = w.AddLetter('Q', LetterCase.Small);
        w.Step();

        w.Press(a);
        w.Step(3 * ShowFrames);

        Assert.Single(w.Recorder.Spawns);
        Assert.Single(w.Recorder.Destroys);
        Assert.False(w.Locked);
        Assert.True(g.GetBool("Spawn_Letter"));  // the over after the show sets it again
        Assert.False(g.GetBool("Spawn_Once"));   // but only a new enter arms

        // Lift and touch again: a second show.
        w.Release();
        w.Step();
        w.Tap(a);
        Assert.Equal(2, w.Recorder.Spawns.Count);
    }

    [Fact]
    public void FourShowsTurnTheLetterAFullCircle()
    {
        var w = TestWorld.Letters();
        var (m, _) = w.AddLetter('M', LetterCase.Capital);
        w.Step();

        for (int show = 1; show <= 4; show++)
        {
            w.Tap(m);
            w.Step(ShowFrames + 5);
            var expected = MathUtil.AngleAxis(90f * show, Vector3.UnitY);
            Assert.Equal(1f, MathF.Abs(Quaternion.Dot(expected, m.Transform.Rotation)), 5);
        }
        Assert.Equal(4, w.Recorder.Spawns.Count);
        Assert.Equal(1f, MathF.Abs(m.Transform.Rotation.W), 5);
    }

    [Fact]
    public void TheCapitalAndTheSmallGraphRemoveOnlyTheirOwnBlocks()
    {
        var w = TestWorld.Letters();
        var (capital, _) = w.AddLetter('A', LetterCase.Capital);
        var (small, _) = w.AddLetter('A', LetterCase.Small);
        small.Transform.Position += new Vector3(0, -6, 0); // both sit on A's slot in their own scenes; keep them apart here
        var strayCapital = w.World.Instantiate(w.World.Resources.Load<ObjectBlueprint>("A_Block")!, new Vector3(9, 9, 9), default);
        var straySmall = w.World.Instantiate(w.World.Resources.Load<ObjectBlueprint>("As_Block")!, new Vector3(9, 9, 9), default);
        w.Step();

        w.Tap(capital);
        w.Step(ShowFrames + 2);
        var capitalBlock = w.Recorder.Spawns[2].Copy;
        Assert.True(capitalBlock.IsDestroyed);
        Assert.True(strayCapital.IsDestroyed);
        Assert.False(straySmall.IsDestroyed);

        w.Tap(small);
        w.Step(ShowFrames + 2);
        var smallSpawn = w.Recorder.Spawns[3];
        Assert.Equal(("As_Block", new Vector3(-3.5f, 3, 0)), (smallSpawn.Template, smallSpawn.Position));
        Assert.True(smallSpawn.Copy.IsDestroyed);
        Assert.True(straySmall.IsDestroyed);

        // Both cases speak the capital's clip, each on its own letter.
        var spoken = w.Recorder.Clips.Where(c => c.Clip != "Audio/Appear").Select(c => (c.Clip, c.On)).ToArray();
        Assert.Equal(new[] { ("Audio/A", capital), ("Audio/A", small) }, spoken);
    }

    [Theory]
    [InlineData("Audio/K")]
    [InlineData("Audio/Appear")]
    public void AMissingClipKeepsTheTimetableSilentAtThatPoint(string missing)
    {
        var w = TestWorld.Letters(withoutResources: [missing]);
        var (k, _) = w.AddLetter('K', LetterCase.Small);
        var warnings = w.Log.At(LogLevel.Warning).ToArray();
        Assert.Contains(warnings, l => l.Contains($"\"{missing}\""));
        w.Step();

        w.Tap(k);
        int s = w.World.Frame;
        w.Step(120);

        var block = Assert.Single(w.Recorder.Spawns);
        Assert.Equal(s, block.Frame);
        Assert.Equal(s + 115, Assert.Single(w.Recorder.Destroys).Frame);
        Assert.False(w.Locked);
        var played = w.Recorder.Clips.Select(c => (c.Frame - s, c.Clip)).ToArray();
        var expected = new[] { (0, "Audio/Appear"), (51, "Audio/K") }.Where(c => c.Item2 != missing);
        Assert.Equal(expected, played);
        Assert.Empty(w.Log.At(LogLevel.Error));
    }

    [Fact]
    public void AMissingTemplateLocksTheSceneAfterOneTouch()
    {
        var w = TestWorld.Letters(withoutResources: ["Gs_Block"]);
        var (g, graph) = w.AddLetter('G', LetterCase.Small);
        var (h, _) = w.AddLetter('H', LetterCase.Capital);
        w.Step();

        w.Tap(g);
        Assert.Single(w.Log.At(LogLevel.Error), l => l.Contains("\"Gs_Block\""));
        w.Step(ShowFrames + 10);
        // The moves and the hold ran their time on no object and the letter was spoken, but nothing carried the tag.
        Assert.Equal(new[] { "Audio/Appear", "Audio/G" }, w.Recorder.Clips.Select(c => c.Clip));
        Assert.True(w.Locked);
        Assert.True(graph.GetBool("Spawn_Enable"));

        w.Tap(h);
        w.Tap(g);
        w.Step(ShowFrames);
        Assert.Empty(w.Recorder.Spawns);
        Assert.Single(w.Log.At(LogLevel.Error));
    }

    [Fact]
    public void ALetterDisabledDuringItsShowHoldsTheLockUntilItRunsAgain()
    {
        var w = TestWorld.Letters();
        var (n, _) = w.AddLetter('N', LetterCase.Capital);
        var (o, _) = w.AddLetter('O', LetterCase.Small);
        var host = n.Components.OfType<Alphabet.Game.Graphs.Runtime.GraphComponent>().Single();
        w.Step();

        w.Tap(n);
        w.Step(10);
        host.Enabled = false;
        var block = w.Recorder.Spawns[0].Copy;
        var frozenAt = block.Transform.Position;
        w.Step(300);
        Assert.Equal(frozenAt, block.Transform.Position);
        Assert.True(w.Locked);
        w.Tap(o);                      // every letter is blocked meanwhile
        Assert.Single(w.Recorder.Spawns);

        int logLines = w.Log.Lines.Count;
        host.Enabled = true;           // the show goes on from where it stood
        w.Step(ShowFrames - 10);
        Assert.True(block.IsDestroyed);
        Assert.False(w.Locked);
        Assert.Equal(logLines, w.Log.Lines.Count);   // the clips reloaded without a warning
        w.Tap(o);
        Assert.Equal("Os_Block", w.Recorder.Spawns[^1].Template);
    }

    [Theory]
    [InlineData(115, false)]   // the touch is dispatched before that frame's step frees the lock: dropped
    [InlineData(116, true)]    // the next frame: armed, and shown in that same frame
    public void ATouchAroundTheEndOfAShow(int touchFrame, bool shows)
    {
        var w = TestWorld.Letters();
        var (d, _) = w.AddLetter('D', LetterCase.Capital);
        var (y, _) = w.AddLetter('Y', LetterCase.Small);
        w.Step();
        w.Tap(d);
        int s = w.World.Frame;
        w.Step(touchFrame - 1);

        w.Tap(y);
        Assert.Equal(s + touchFrame, w.World.Frame);
        w.Step(5);
        Assert.Equal(shows ? new[] { s, s + touchFrame } : new[] { s }, w.Recorder.Spawns.Select(x => x.Frame));
    }
}
