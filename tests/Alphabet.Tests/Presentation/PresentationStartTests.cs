/*
 * Plays the presentation graph on the start panel and checks the spawned blocks, clips, advert
 * calls and log lines that the recorder and log keep. Each test builds its own world with
 * TestWorld.Presentation, which enables the host while building, so clips are loaded and advert
 * managers spawned before the first frame step. Tap calls the graph's pointer-up entry directly,
 * while TouchOwner goes through the world's touch handling and takes a frame step as well.
 * RunToEnd then steps until the playing flag falls and returns the number of steps, which is how
 * run lengths are compared.
 */
using System.Collections.Immutable;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Presentation;

namespace Alphabet.Tests.Presentation;

public class PresentationStartTests
{
    private static readonly ImmutableArray<PresentationRow> Rows = PresentationTable.Rows;

    [Fact]
    public void EnablingLoadsEveryClipAndClearsTheFlagSetInSceneData()
    {
        // The flag is written before the host is added, so reading false afterwards shows that
        // enabling cleared it.
        var rig = TestWorld.Presentation(playing: true);
        Assert.False(rig.Playing);
        // Same rather than Equal: the variable has to hold the very clip object the resource store
        // hands out.
        foreach (var row in Rows)
            Assert.Same(rig.World.Resources.Load<AudioClip>(row.ClipPath), rig.Graph.Var(row.ClipVariable).Clip);
        Assert.Empty(rig.Log.Lines);
    }

    [Fact]
    public void MissingClipsWarnInChainOrderAndLeaveTheirVariablesEmpty()
    {
        var rig = TestWorld.Presentation(withClips: false);
        // Expected order comes from the load chains, not from the rows: each chained node number
        // is traced back to the row that has it as Load. The chains begin with N and finish with
        // the capitals A to M, hence Audio/N first and Audio/M last.
        var paths = PresentationTable.ClipChains.SelectMany(c => c).Select(n => Rows.Single(r => r.Load == n).ClipPath).ToList();
        var warned = rig.Log.At(LogLevel.Warning).ToList();
        Assert.Equal(52, warned.Count);
        // The quotes belong to the match: without the closing one, Audio/N would also be found in
        // a warning about Audio/N_Kid.
        for (int i = 0; i < 52; i++) Assert.Contains($"\"{paths[i]}\"", warned[i]);
        Assert.Equal("Audio/N", paths[0]);
        Assert.Equal("Audio/M", paths[^1]);
        Assert.All(Rows, r => Assert.Null(rig.Graph.Var(r.ClipVariable).R));
    }

    [Fact]
    public void ARunWithoutOneClipKeepsItsTiming()
    {
        var rig = TestWorld.Presentation(missing: ["Audio/R_Kid"]);
        Assert.Single(rig.Log.At(LogLevel.Warning));
        rig.Tap();
        // The same 6883 steps as a run with all its clips, so a row's length does not hang on its
        // clip being there.
        Assert.Equal(6883, rig.RunToEnd());
        // 52 rows less the one whose clip is missing.
        Assert.Equal(51, rig.Recorder.Clips.Count);
        Assert.DoesNotContain(rig.Recorder.Clips, c => c.Source.Clip!.Path == "Audio/R_Kid");
    }

    [Fact]
    public void AdvertManagersLoadAtTheFirstFrameStepAfterEnabling()
    {
        var rig = TestWorld.Presentation();
        // No frame step has been taken yet, so these two copies come from enabling alone.
        var managers = rig.Recorder.Spawns.Where(s => s.Template == "AdvertManager").ToList();
        Assert.Equal(2, managers.Count);
        Assert.Equal(PresentationTable.FirstAdvertPosition, managers[0].Position);
        Assert.Equal(PresentationTable.SecondAdvertPosition, managers[1].Position);
        Assert.Same(managers[0].Copy, rig.Graph.GetObject("767"));
        Assert.Same(managers[1].Copy, rig.Graph.GetObject("769"));
        Assert.DoesNotContain(rig.Recorder.Calls, a => a.Operation.StartsWith("Load", StringComparison.Ordinal));

        rig.Step();
        var loads = Loads(rig);
        Assert.Collection(loads,
            a => { Assert.Equal("LoadInterstitial " + StartPanel.InterstitialId, a.Operation); Assert.Same(managers[0].Copy, a.Caller); },
            a => { Assert.Equal("LoadRewardBasedVideo " + StartPanel.RewardedId, a.Operation); Assert.Same(managers[1].Copy, a.Caller); });
        // Frame 1 is the first step after enabling; the check before the step showed no load call
        // at all.
        Assert.All(loads, a => Assert.Equal(1, a.Frame));
        // Both copies had made their adverts (their start) before the first load was asked for.
        var trace = rig.Recorder.Calls;
        // FindIndex gives -1 when the advert was never made, and the lower bound 0 below turns
        // that into a failure too.
        int started = trace.FindIndex(a => a.Operation == "RewardBasedVideo" && a.Caller == managers[1].Copy);
        Assert.InRange(started, 0, trace.IndexOf(loads[0]) - 1);
        // A further 200 steps must not repeat the loads: they follow an enabling, not each frame.
        rig.Step(200);
        Assert.Equal(2, Loads(rig).Count);
    }

    /// <summary>
    /// The space at the end of each prefix closes the operation's name, so a longer name with the
    /// same beginning is not counted. The list is a snapshot; call again after stepping.
    /// </summary>
    private static List<Recorder.Call> Loads(TestWorld rig) =>
        rig.Recorder.Calls.Where(a => a.Operation.StartsWith("LoadInterstitial ", StringComparison.Ordinal)
            || a.Operation.StartsWith("LoadRewardBasedVideo ", StringComparison.Ordinal)).ToList();

    private static List<Recorder.Call> Shows(TestWorld rig) =>
        rig.Recorder.Calls.Where(a => a.Operation.StartsWith("Show ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void EachEnablingAddsTwoManagersAndReloads()
    {
        var rig = TestWorld.Presentation();
        rig.Step();
        // Switching the host off and on raises the enabled event a second time. The first pair of
        // managers is not removed, so 2 + 2 = 4 copies stand in the world.
        rig.Host.Enabled = false;
        rig.Host.Enabled = true;
        Assert.Equal(4, rig.World.FindWithTag("Untagged").Count(o => o.Name == "AdvertManager"));
        var managers = rig.Recorder.Spawns.Where(s => s.Template == "AdvertManager").Select(s => s.Copy).ToList();
        // Spawn order is 0 and 1 for the first enabling, 2 and 3 for the second; the variable now
        // points at the newest copy.
        Assert.Same(managers[3], rig.Graph.GetObject("769"));
        rig.Step();
        // Skips the two loads of the first enabling, leaving those the new managers were asked
        // for.
        var loads = Loads(rig).Skip(2).ToList();
        Assert.Equal(["LoadInterstitial " + StartPanel.InterstitialId, "LoadRewardBasedVideo " + StartPanel.RewardedId], loads.Select(a => a.Operation));
        Assert.Equal([managers[2], managers[3]], loads.Select(a => a.Caller));
    }

    [Fact]
    public void ATouchOnTheOwnerStartsARunAndLaterTapsDoNothingUntilItEnds()
    {
        var rig = TestWorld.Presentation();
        rig.Step();
        rig.TouchOwner();
        Assert.True(rig.Playing);
        var a = Assert.Single(rig.Recorder.Blocks);
        Assert.Equal(("A_Block", new System.Numerics.Vector3(-10f, 3f, 0f)), (a.Template, a.Position));

        rig.Step(200);
        // Both ways of tapping are tried while the flag is up; a restart would show as another
        // A_Block in the list below.
        rig.Tap();
        rig.TouchOwner();
        Assert.Equal(["A_Block", "As_Block"], rig.Recorder.Blocks.Select(b => b.Template));
        Assert.Empty(rig.Log.Lines);

        rig.RunToEnd();
        Assert.Equal(52, rig.Recorder.Blocks.Count());
        // The gap delay after z is still counting; a tap starts a new run from A all the same.
        Assert.True(rig.Graph.DrivenFlag(PresentationTable.Rows[^1].Gap));
        rig.Tap();
        Assert.True(rig.Playing);
        Assert.Equal("A_Block", rig.Recorder.Blocks.Last().Template);
        // 52 blocks of the finished run plus the first of the new one.
        Assert.Equal(53, rig.Recorder.Blocks.Count());
        rig.Step(40);
        Assert.Single(Shows(rig));
        // The 40 steps already taken belong to the second run, so it has the full length although
        // it began during the old gap delay.
        Assert.Equal(6883 - 40, rig.RunToEnd());
        // The video shown at the first end has to be loaded again: the second end asks for that load.
        Assert.Single(Shows(rig));
        var last = rig.Recorder.Calls[^1];
        // The load is the very last call and carries the current frame, so it was made in the step
        // that ended the run.
        Assert.Equal((rig.World.Frame, "LoadRewardBasedVideo " + StartPanel.RewardedId), (last.Frame, last.Operation));
        Assert.Same(rig.Graph.GetObject("769"), last.Caller);
    }

    [Fact]
    public void EnablingAgainMidRunClearsTheFlagWithoutStoppingTheRun()
    {
        var rig = TestWorld.Presentation();
        rig.Tap();
        rig.Step(50);
        // Enabling clears only the flag. The block under way keeps moving, so a tap can now start
        // a second run beside the first.
        rig.Host.Enabled = false;
        rig.Host.Enabled = true;
        Assert.False(rig.Playing);
        rig.Step(100);
        // The first run goes on: its A block reached the front and a's block followed.
        Assert.Equal(["A_Block", "As_Block"], rig.Recorder.Blocks.Select(b => b.Template));
        rig.Tap();
        Assert.True(rig.Playing);
        Assert.Equal("A_Block", rig.Recorder.Blocks.Last().Template);
    }

    [Fact]
    public void PointerEventsOtherThanUpChangeNothing()
    {
        var rig = TestWorld.Presentation();
        // The suffix 2 is the pointer node's number; of its events, only OnUp starts a run.
        foreach (var e in new[] { "Instance_OnEnter_2", "Instance_OnOver_2", "Instance_OnExit_2", "Instance_OnDown_2", "Instance_OnDrag_2" })
            rig.Graph.Entry(e).Invoke(rig.Owner, default);
        Assert.False(rig.Playing);
        Assert.Empty(rig.Recorder.Blocks);
    }

    [Fact]
    public void ARunThatLosesItsBlockStopsUntilTheGraphIsEnabledAgain()
    {
        var rig = TestWorld.Presentation();
        rig.Tap();
        rig.Step(10);
        // The next row waits for this block to arrive, so with the block gone nothing moves the
        // run on and nothing lowers the flag.
        rig.World.Destroy(rig.Recorder.Blocks.Single().Copy);
        // Ample time for a second block: in an undisturbed run As_Block is out within 150 steps of
        // the tap.
        rig.Step(300);
        Assert.True(rig.Playing);
        Assert.Single(rig.Recorder.Blocks);
        rig.Tap();
        rig.Step();
        Assert.Single(rig.Recorder.Blocks);
        Assert.Empty(rig.Log.Lines);

        // Only the enabled event clears the flag here; after it a tap works again. The count of 2
        // includes the destroyed block, since the recorder keeps its spawn.
        rig.Host.Enabled = false;
        rig.Host.Enabled = true;
        Assert.False(rig.Playing);
        rig.Tap();
        Assert.Equal(2, rig.Recorder.Blocks.Count());
    }

    [Fact]
    public void AMissingTemplateStopsTheRunAtItsRowWithOneError()
    {
        var rig = TestWorld.Presentation(missing: ["Qs_Block"]);
        rig.Tap();
        // Qs_Block is row 33 counted from 0. At roughly 132 steps a row (6883 / 52) it is due near
        // step 4370, so 4600 steps take the run past that point.
        rig.Step(4600);
        Assert.True(rig.Playing);
        Assert.Equal("Q_Block", rig.Recorder.Blocks.Last().Template);
        var error = Assert.Single(rig.Log.At(LogLevel.Error));
        Assert.Contains("Qs_Block", error);
        Assert.Null(rig.Graph.GetObject("594"));
    }

    [Fact]
    public void AMissingAdvertTemplateEndsTheRunQuietly()
    {
        var rig = TestWorld.Presentation(missing: ["AdvertManager"]);
        // One error for each of the two manager spawns tried on enabling.
        Assert.Equal(2, rig.Log.At(LogLevel.Error).Count());
        rig.Tap();
        Assert.Equal(6883, rig.RunToEnd());
        // Without managers there is nobody to load or show an advert, yet the run keeps its length
        // and lowers its flag.
        Assert.Empty(rig.Recorder.Calls);
        Assert.Equal(0, rig.Sdk.ShownCount);
    }

    [Fact]
    public void AGraphOfAnotherVersionIsDroppedAndItsHostAnswersSafely()
    {
        // Built by hand because the runtime's version has to differ before the host is added;
        // Presentation would already have enabled it.
        var w = new TestWorld(7);
        var world = w.World;
        world.Service<GraphRuntime>().Version = "0.OLD";
        var owner = world.CreateObject("StartPanel");
        var host = owner.AddComponent(new Start_Learning_ABC_VS_abc_Component());

        Assert.Null(host.ExposedVariables);
        Assert.Null(owner.GetComponent<PointerEvents>());
        Assert.False(host.isAnimPlaying);
        host.isAnimPlaying = true;     // nothing to write to: dropped
        Assert.False(host.isAnimPlaying);
        w.Step();
        // The one line was logged when the graph was dropped; reading, writing and stepping the
        // empty host add none.
        Assert.Single(w.Log.Lines);
    }
}
