/*
 * Pins what graph nodes do at run time: when delays, moves, turns, destroys, spawns and clips
 * finish, which flags and variables a relay sets, and what is logged on bad input. Apart from one
 * check of plain rotation arithmetic, each test builds a small graph, adds it to a TestWorld, and
 * then starts a node through the enabled event or by running its input relay, named Relay_In_ plus
 * the node number. Counter nodes turn a raised socket into a number in a variable. Where timing
 * matters, the count and order of Step calls are part of the check.
 */
using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Tests.Runtime;

public class NodeContractTests
{
    /// <summary>A graph that starts node 2 from its enabled event and counts node 2's completion (the given socket) in Done.</summary>
    private static GraphDefinition StartedOnEnable(NodeKind kind, Action<NodeBuilder> configure, string completion) =>
        new GraphBuilder("OnEnable" + kind.Name)
            .Var("Done", VarType.Float)
            .Node(1, NodeKinds.GraphLifecycleEvents)
            .Node(2, kind, configure)
            .Counter(3, "Done")
            .Link(1, "GraphEnable", 2)
            .Link(2, completion, 3)
            .Build();

    [Fact]
    public void DelayOfOneSecondAtQuarterSecondsFiresAtItsFifthDrivenStepAndClearsAtTheSixth()
    {
        var rig = new TestWorld(1).WithMaster();
        var g = rig.Add(StartedOnEnable(NodeKinds.Delay, n => n.Set("Duration", 1f), "AfterDelay"));
        var delay = g.Node<DelayNode>(2);
        var remaining = new List<float>();
        // The step that enables the graph already drives the delay, so 1 s stands at 0.75 after
        // it. The fourth step brings it to 0 without raising AfterDelay; only the next driven step
        // does that.
        for (int i = 0; i < 4; i++)
        {
            rig.Step(0.25f);
            remaining.Add(delay.Remaining);
        }
        Assert.Equal([0.75f, 0.5f, 0.25f, 0f], remaining);
        Assert.Equal(0f, g.F("Done"));

        rig.Step(0.25f);
        Assert.Equal(1f, g.F("Done"));
        Assert.True(g.DrivenFlag(2));

        // The driven flag is still set in the step that fires and clears one step later. Four more
        // steps then show that the delay does not fire again.
        rig.Step(0.25f);
        Assert.False(g.DrivenFlag(2));
        rig.Step(0.25f, 4);
        Assert.Equal(1f, g.F("Done"));
    }

    [Fact]
    public void ANegativeDelayNeverFiresAndSaysSo()
    {
        var rig = new TestWorld(1).WithMaster();
        var g = rig.Add(StartedOnEnable(NodeKinds.Delay, n => n.Set("Duration", -1f), "AfterDelay"));
        // Eight steps make 2 s, longer than the size of the duration, so a delay that ignored the
        // sign would have fired by now.
        rig.Step(0.25f, 8);

        Assert.Equal(0f, g.F("Done"));
        Assert.Contains(rig.Infos, l => l.Contains("negative"));
        Assert.False(g.DrivenFlag(2));
    }

    [Theory]
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(0.3f, 0.02f, 16)] // 32-bit sums: fifteen 0.02 s frames fall just short of 0.3 s
    public void AMoveTakesAsManyUpdatesAs32BitSumsNeedAndEndsExactlyAtItsTarget(float total, float dt, int updates)
    {
        var rig = new TestWorld(1).WithMaster();
        var end = new Vector3(1, 2, 3);
        var g = rig.Add(StartedOnEnable(NodeKinds.MoveToLocation, n => n.Bind("Targets", Source.Owner(9)).Set("Location", end).Set("TotalTime", total), "Finished"));
        var o = g.ownerObject!;
        var xs = new List<float>();
        // Every update but the last must leave Done at 0, so finishing a frame early fails here.
        // The last update is stepped on its own below and must land on the target with no
        // tolerance.
        for (int i = 1; i < updates; i++)
        {
            rig.Step(dt);
            xs.Add(o.Transform.Position.X);
            Assert.Equal(0f, g.F("Done"));
        }
        rig.Step(dt);

        Assert.Equal(end, o.Transform.Position);
        Assert.Equal(1f, g.F("Done"));
        // Pairs each position with the next one, so x must grow in every update, with no pause or
        // step back.
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.True(p.Second > p.First));
        // Runs for the 0.5 s case only: each 0.1 s update covers a fifth of the way from 0 to 1.
        if (updates == 5) Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f], xs.Select(x => MathF.Round(x, 4)));
        rig.Step(dt, 3);
        Assert.Equal(1f, g.F("Done"));
    }

    [Fact]
    public void AMoveRestartedHalfwayStartsFromWhereItIsAndFinishesOnce()
    {
        var rig = new TestWorld(1).WithMaster();
        var g = rig.Add(StartedOnEnable(NodeKinds.MoveToLocation, n => n.Bind("Targets", Source.Owner(9)).Set("Location", new Vector3(10, 0, 0)).Set("TotalTime", 0.4f), "Finished"));
        var o = g.ownerObject!;
        // Two steps of 0.1 s are half of the 0.4 s move, which puts x at 5 of 10.
        rig.Step(0.1f, 2);
        Assert.Equal(5f, o.Transform.Position.X, 4);

        // The restart takes the current place as its start and gets the full 0.4 s again. The next
        // step covers a quarter of the remaining 5, so x is 5 + 1.25 = 6.25.
        g.Relay("Relay_In_2").Run();
        rig.Step(0.1f);
        Assert.Equal(6.25f, o.Transform.Position.X, 4);
        // Three of these steps end the restarted move and two run past it. Done at 1 shows that
        // the interrupted run raised no Finished of its own.
        rig.Step(0.1f, 5);

        Assert.Equal(10f, o.Transform.Position.X);
        Assert.Equal(1f, g.F("Done"));
    }

    [Theory]
    [InlineData(90f, "z")]
    [InlineData(-90f, "Y")]
    [InlineData(45f, "X")]
    public void ATurnAppliesNothingFirstAndExactlyTheFullAngleWhenItEnds(float degrees, string axis)
    {
        var rig = new TestWorld(1).WithMaster();
        var def = new GraphBuilder("Turn")
            .Node(1, NodeKinds.GraphLifecycleEvents)
            .Node(2, NodeKinds.RotateOverTime, n => n.Bind("Targets", Source.Owner(9)).Set("Degrees", degrees).Set("Axis", axis).Set("Seconds", 0.5f))
            .Link(1, "GraphEnable", 2)
            .Build();
        var o = rig.World.CreateObject("Turner");
        var start = MathUtil.Euler(10, 20, 30);
        o.Transform.Rotation = start;
        rig.Add(def, o);
        // The axis letter counts in either case, so the expected axis is chosen the same way for
        // "z" and "Z".
        Vector3 own = axis is "x" or "X" ? Vector3.UnitX : axis is "y" or "Y" ? Vector3.UnitY : Vector3.UnitZ;
        if (degrees < 0) own = -own;
        // The turn is multiplied on the right of the start rotation, which makes it a turn about
        // the object's own axis and not the world's. Swapping the factors would give another
        // result, because the start is tilted.
        var full = start * MathUtil.AngleAxis(MathF.Abs(degrees), own);

        // The step that starts the node must leave the rotation as it was; the turn shows from the
        // next step on.
        rig.Step(0.1f);
        Assert.True(MathUtil.Angle(start, o.Transform.Rotation) < 1e-3f);
        var angles = new List<float>();
        // Six steps of 0.1 s run past the 0.5 s turn, so the last angle is that of a finished
        // turn.
        for (int i = 0; i < 6; i++)
        {
            rig.Step(0.1f);
            angles.Add(MathUtil.Angle(start, o.Transform.Rotation));
        }

        Assert.True(MathUtil.Angle(full, o.Transform.Rotation) < 1e-3f);
        Assert.Equal(MathF.Abs(degrees), angles[^1], 2);
        Assert.All(angles.Zip(angles.Skip(1)), p => Assert.True(p.Second >= p.First - 1e-3f));
        // Compared exactly, not within a tolerance: a finished turn must no longer touch the
        // rotation.
        var final = o.Transform.Rotation;
        rig.Step(0.1f, 3);
        Assert.Equal(final, o.Transform.Rotation);
    }

    [Fact]
    public void ANegativeTurnAboutYEqualsAPositiveOneAboutTheReversedAxis()
    {
        // A yaw of 30 degrees followed by 90 about the reversed y axis gives 30 - 90 = -60.
        var start = MathUtil.Euler(0, 30, 0);
        var viaNegative = start * MathUtil.AngleAxis(90f, -Vector3.UnitY);
        Assert.True(MathUtil.Angle(viaNegative, MathUtil.Euler(0, -60, 0)) < 1e-3f);
    }

    /// <summary>A probe object, made before the graph's owner, so that its update runs before the graph's frame step.</summary>
    private static (TestWorld, Probe) EarlyProbe()
    {
        // Objects made first update first, so callers must add their graph only after this
        // returns.
        var rig = new TestWorld(1).WithMaster();
        var probe = rig.World.CreateObject("Probe").AddComponent(new Probe());
        return (rig, probe);
    }

    [Fact]
    public void ADestroyWithDelay0TakesEffectAtTheEndOfItsFrameAndReportsTwoStepsLater()
    {
        var (rig, probe) = EarlyProbe();
        var def = new GraphBuilder("Destroyer")
            .Var("Target", VarType.Object).Var("Destroyed", VarType.Float)
            .Node(3, NodeKinds.DestroyObject, n => n.Bind("Targets", "Target"))
            .Counter(4, "Destroyed")
            .Link(3, "ObjectsDestroyed", 4)
            .Build();
        var g = rig.Add(def);
        var victim = rig.World.CreateObject("Victim");
        g.Var("Target") = Value.Ref(victim);
        rig.Step(0.1f, 2);

        // The probe updates in every frame, so this flag limits the relay to one run; a second run
        // would restart the node and shift the steps counted below.
        bool once = true;
        bool seenDuringFrame = false;
        probe.OnUpdate = () =>
        {
            if (!once) return;
            once = false;
            g.Relay("Relay_In_3").Run();
            // Looked up right after the relay returns, this tells a destroy put off to the frame's
            // end from one done on the spot.
            seenDuringFrame = rig.World.Find("Victim") is not null;
        };
        rig.Step(0.1f); // the call's own frame: first driven step, not past the expiry
        Assert.True(seenDuringFrame);
        Assert.False(SceneObject.Exists(victim));
        Assert.Null(rig.World.Find("Victim"));
        Assert.True(g.DrivenFlag(3));

        rig.Step(0.1f); // one tick
        Assert.Equal(0f, g.F("Destroyed"));
        // Counting the frame of the call as the first, ObjectsDestroyed comes in the third. The
        // driven flag is still set then and clears in the fourth.
        rig.Step(0.1f);
        Assert.Equal(1f, g.F("Destroyed"));
        Assert.True(g.DrivenFlag(3));
        rig.Step(0.1f);
        Assert.False(g.DrivenFlag(3));
        Assert.Equal(1f, g.F("Destroyed"));
    }

    /// <summary>
    /// Builds a graph that spawns the named template at (1, 2, 3) and keeps the result in Copy.
    /// After counts Immediate, raised by the call itself, and Finished counts FinishedSpawning,
    /// raised by a later frame step, so a test can tell the two apart.
    /// </summary>
    private static GraphDefinition Spawner(string template) => new GraphBuilder("Spawner")
        .Var("Copy", VarType.Object).Var("Finished", VarType.Float).Var("After", VarType.Float)
        .Node(3, NodeKinds.SpawnTemplateAtLocation, n => n.Set("TemplateName", template).Set("Position", new Vector3(1, 2, 3)).Out("SpawnedObject", "Copy"))
        .Counter(4, "Finished")
        .Counter(5, "After")
        .Link(3, "FinishedSpawning", 4)
        .Link(3, "Immediate", 5)
        .Build();

    [Fact]
    public void TwoSpawnsInOneFrameRaiseOneFinishedSpawningWithTheSecondCopy()
    {
        var (rig, probe) = EarlyProbe();
        rig.World.Resources.Add("Block", new ObjectBlueprint { Name = "Block", Tag = "Block", EulerAngles = new Vector3(0, 90, 0) });
        // The template is registered as "Block"; the backslash in front and the slash behind must
        // be dropped before the lookup.
        var g = rig.Add(Spawner("\\Block/"));
        rig.Step(0.1f);
        var copies = new List<SceneObject?>();
        // Both calls fall in one probe update, before the graph's own frame step can report the
        // first. The copy is read after each call because the second one overwrites the variable.
        probe.OnUpdate = () =>
        {
            if (copies.Count > 0) return;
            for (int i = 0; i < 2; i++)
            {
                g.Relay("Relay_In_3").Run();
                copies.Add(g.GetObject("Copy"));
            }
        };

        rig.Step(0.1f);
        rig.Step(0.1f);

        // The two calls share one FinishedSpawning, while Immediate is raised once for each.
        Assert.Equal(1f, g.F("Finished"));
        Assert.Equal(2f, g.F("After"));
        Assert.Equal(2, rig.World.FindWithTag("Block").Count);
        Assert.Same(copies[1], g.GetObject("Copy"));
        Assert.NotSame(copies[0], copies[1]);
        // The four zeros keep the template's own orientation.
        Assert.Equal(new Vector3(0, 90, 0), Kit.Round(copies[1]!.Transform.EulerAngles, 3));
        Assert.Equal(new Vector3(1, 2, 3), copies[1]!.Transform.Position);
        Assert.Equal(copies[1]!.InstanceId, g.Field(3, "InstanceNumber").I);
    }

    [Fact]
    public void ASpawnOfAMissingTemplateLogsOnceRaisesNothingButGoesOn()
    {
        var rig = new TestWorld(1).WithMaster();
        var g = rig.Add(Spawner("Nope"));
        // Copy starts with a live object, so finding null later proves that a failed spawn clears
        // the output and does not just leave it alone.
        g.Var("Copy") = Value.Ref(rig.World.CreateObject("Old"));

        g.Relay("Relay_In_3").Run();
        rig.Step(0.1f, 3);

        Assert.Null(g.GetObject("Copy"));
        Assert.Equal(0, g.Field(3, "InstanceNumber").I);
        Assert.Equal(0f, g.F("Finished"));
        Assert.Equal(1f, g.F("After"));
        Assert.Contains("\"Nope\"", Assert.Single(rig.Errors));
    }

    [Fact]
    public void ASpawnWhoseCopyCannotBeMadeFailsLikeAMissingTemplateAndLeavesNothingBehind()
    {
        var rig = new TestWorld(1).WithMaster();
        // The fault sits in a child's component, so the failure comes while the copy is being made
        // and not at the lookup of the template.
        rig.World.Resources.Add("Broken", new ObjectBlueprint
        {
            Name = "Broken",
            Children = { new ObjectBlueprint { Name = "Part", Components = { new ComponentBlueprint("Bad", () => throw new InvalidOperationException("no such material")) } } },
        });
        var g = rig.Add(Spawner("Broken"));
        // Counted after the graph's owner exists and before the spawn, so an equal count at the
        // end means that no half-made copy remains.
        int objects = rig.World.Objects.Count;

        g.Relay("Relay_In_3").Run();
        rig.Step(0.1f, 2);

        Assert.Contains("no such material", Assert.Single(rig.Errors));
        Assert.Equal(objects, rig.World.Objects.Count);
        Assert.Equal((0f, 1f), (g.F("Finished"), g.F("After")));
    }

    /// <summary>
    /// The range is clamped to 1 to 6: a highest output of 9 acts as 6, and 0 acts as 1.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(9, 6)]
    [InlineData(0, 1)]
    [InlineData(6, 6)]
    public void RandomSwitchSetsExactlyOneOutputWithinTheClampedRange(int highest, int expectedRange)
    {
        var rig = new TestWorld(7).WithMaster();
        var def = new GraphBuilder("Dice").Node(1, NodeKinds.RandomSwitch, n => n.Set("MaxOutput", highest)).Build();
        var g = rig.Add(def);
        var node = g.Node(1);
        // Outputs count from 1, so element 0 stays unused here, while output k has its flag at k -
        // 1.
        var seen = new int[7];

        for (int i = 0; i < 600; i++)
        {
            g.Relay("Relay_In_1").Run();
            Assert.Single(node.Flags, f => f);
            int k = g.Field(1, "Chosen").I;
            Assert.True(node.Flags[k - 1]);
            seen[k]++;
        }

        // The lower bound is half of an even share of the 600 draws, which leaves room for chance:
        // 100 each for three outputs, 50 for six and 300 for one. An output above the range must
        // never come up.
        for (int k = 1; k <= 6; k++)
            if (k <= expectedRange) Assert.InRange(seen[k], 600 / expectedRange / 2, 600);
            else Assert.Equal(0, seen[k]);
    }

    [Theory]
    [InlineData(6f, 2f, 3f, false)]
    [InlineData(1f, 0f, 0f, true)]
    public void DivideFloatDividesAndBy0GivesZeroWithOneError(float a, float b, float expected, bool error)
    {
        var rig = new TestWorld(1).WithMaster();
        // R starts at 99, so a result of 0 must have been written by the node and cannot be a
        // default left in place.
        var def = new GraphBuilder("Div").Var("R", VarType.Float, Value.Of(99f))
            .Node(1, NodeKinds.DivideFloat, n => n.Set("A", a).Set("B", b).Out("Result", "R")).Build();
        var g = rig.Add(def);

        g.Relay("Relay_In_1").Run();

        Assert.Equal(expected, g.F("R"));
        Assert.Equal(error ? 1 : 0, rig.Errors.Count);
        // The output flag is set after a division by zero too, so the graph goes on with the 0.
        Assert.True(g.Node(1).Flags[0]);
    }

    /// <summary>
    /// The three rows fix the order of the flags: greater, greater or equal, equal, not equal, less
    /// or equal, less. Equal inputs set the second, third and fifth.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2.5f, new[] { false, true, true, false, true, false })]
    [InlineData(3f, 2f, new[] { true, true, false, true, false, false })]
    [InlineData(1f, 2f, new[] { false, false, false, true, true, true })]
    public void CompareFloatSetsEveryRelationFlag(float a, float b, bool[] flags)
    {
        var rig = new TestWorld(1).WithMaster();
        var g = rig.Add(new GraphBuilder("Cmp").Node(1, NodeKinds.CompareFloat, n => n.Set("A", a).Set("B", b)).Build());
        g.Relay("Relay_In_1").Run();
        Assert.Equal(flags, g.Node(1).Flags);
    }

    [Fact]
    public void AddFloatAlsoGivesTheSumRoundedToEven()
    {
        var rig = new TestWorld(1).WithMaster();
        var g = rig.Add(new GraphBuilder("Add").Node(1, NodeKinds.AddFloat, n => n.Set("A", 2f).Set("B", 0.5f)).Build());
        g.Relay("Relay_In_1").Run();
        // The sum 2.5 lies midway between two integers, so rounding to even gives 2 where rounding
        // away from zero would give 3.
        Assert.Equal((2.5f, 2), (g.Field(1, "Result").F, g.Field(1, "IntResult").I));
    }

    /// <summary>
    /// Tags must match as a whole: "As_Block" does not pass for "A_Block". A null tag stands for no
    /// object at all, which leaves the variable unset and counts as carrying none.
    /// </summary>
    [Theory]
    [InlineData("A_Block", "A_Block", true, true, false)]
    [InlineData("As_Block", "A_Block", false, false, true)]
    [InlineData("Untagged", "A_Block", false, false, true)]
    [InlineData(null, "A_Block", false, false, true)]
    public void ObjectHasTagComparesTheObjectsTagWithEachTagOfTheList(string? objectTag, string tag, bool all, bool any, bool none)
    {
        var rig = new TestWorld(1).WithMaster();
        var def = new GraphBuilder("HasTag")
            .Var("14", VarType.Object).Var("13", VarType.String, Value.Of(tag)).Var("Accepted", VarType.Float)
            .Node(12, NodeKinds.ObjectHasTag, n => n.Bind("Object", "14").Bind("Tags", "13"))
            .Counter(1, "Accepted")
            .Link(12, "HasAll", 1)
            .Build();
        var g = rig.Add(def);
        if (objectTag is not null)
        {
            var o = rig.World.CreateObject("Block");
            o.Tag = objectTag;
            // A variable declared with a bare number is reached as local_ plus that number.
            g.Var("local_14") = Value.Ref(o);
        }

        g.Relay("Relay_In_12").Run();

        Assert.Equal([all, any, none], g.Node(12).Flags);
        Assert.Equal(all ? 1f : 0f, g.F("Accepted"));
        // Tags is bound to a single string variable, yet the node's field must hold a list with
        // that one tag.
        Assert.Equal([tag], g.Field("logic_ObjectHasTag_Tags_12").Strings);
    }

    /// <summary>
    /// The states an object can be in when the node asks about it. None means that the variable is
    /// never given an object.
    /// </summary>
    public enum Whereabouts { InTheScene, DestroyAsked, ParentDestroyAsked, Destroyed, None }

    [Theory]
    [InlineData(Whereabouts.InTheScene, true)]
    [InlineData(Whereabouts.DestroyAsked, false)]
    [InlineData(Whereabouts.ParentDestroyAsked, false)]
    [InlineData(Whereabouts.Destroyed, false)]
    [InlineData(Whereabouts.None, false)]
    public void ObjectStaysOnlyWhileNoDestroyIsOnItsWay(Whereabouts where, bool stays)
    {
        var rig = new TestWorld(1).WithMaster();
        var def = new GraphBuilder("Stays")
            .Var("5", VarType.Object)
            .Node(42, NodeKinds.ObjectStays, n => n.Bind("Object", "5"))
            .Build();
        var g = rig.Add(def);
        var parent = rig.World.CreateObject("Holder");
        var o = rig.World.CreateObject("Block", parent);
        if (where != Whereabouts.None) g.Var("local_5") = Value.Ref(o);
        // The destroy is due only in 5 s and no step follows, so the object is still there; the
        // pending request alone must turn the answer to false.
        if (where == Whereabouts.DestroyAsked) rig.World.Destroy(o, 5f);
        // Only the holder is asked for, so the node has to take the object's ancestors into
        // account.
        if (where == Whereabouts.ParentDestroyAsked) rig.World.Destroy(parent);
        if (where == Whereabouts.Destroyed)
        {
            // The step carries the destroy out, so the variable is left pointing at an object that
            // no longer exists.
            rig.World.Destroy(o);
            rig.Step(0.1f);
        }

        g.Relay("Relay_In_42").Run();

        Assert.Equal([stays, !stays], g.Node(42).Flags);
    }

    [Fact]
    public void GravityIsSetAndAForceIsAddedOnceOrWarnedAbout()
    {
        var rig = new TestWorld(1).WithMaster();
        var def = new GraphBuilder("Push")
            .Node(3, NodeKinds.SetGravity, n => n.Set("Gravity", Vector3.Zero))
            .Node(13, NodeKinds.ApplyForce, n => n.Bind("Targets", Source.Owner(10)).Set("Force", new Vector3(0, 200, 0)))
            .Build();
        var o = rig.World.CreateObject("Ball");
        var body = o.AddComponent(new Rigidbody { Mass = 2f });
        var g = rig.Add(def, o);
        // The same definition on an owner without a Rigidbody gives the case that must warn.
        var bare = rig.Add(def, "NoBody");

        // Gravity goes to zero before the first step, so the velocity checked below comes from the
        // force alone.
        g.Relay("Relay_In_3").Run();
        g.Relay("Relay_In_13").Run();
        rig.Step(0.5f);
        rig.Step(0.5f);

        Assert.Equal(Vector3.Zero, rig.World.Physics.Gravity);
        Assert.Equal(new Vector3(0, 50, 0), body.Velocity); // 200 / 2 over one 0.5 s step, then no more
        bare.Relay("Relay_In_13").Run();
        Assert.Contains("\"NoBody\"", Assert.Single(rig.Warnings));
        // The output flag is set even though there was no body to push, so the graph carries on
        // after the warning.
        Assert.True(bare.Node(13).Flags[0]);
    }

    [Fact]
    public void LoadingAMissingOrWrongKindOfAssetWarnsNamingThePathAndGivesNothing()
    {
        var rig = new TestWorld(1).WithMaster();
        // A material stored under a path that is later asked for as a clip gives the wrong-kind
        // case.
        rig.World.Resources.Add("Model/Sky", new Material("Model/Sky"));
        rig.World.Resources.Add("Audio/A", new AudioClip("Audio/A", 0.5f));
        var def = new GraphBuilder("Loader")
            .Var("Clip", VarType.Clip).Var("Path", VarType.String).Var("Loaded", VarType.Float)
            .Node(1, NodeKinds.LoadAudioClip, n => n.Bind("Path", "Path").Out("Clip", "Clip"))
            .Counter(2, "Loaded")
            .Link(1, "Out", 2)
            .Build();
        var g = rig.Add(def);

        // The good path comes first, so Clip holds a clip before the failures, and null at the end
        // shows that they clear it. Loaded reaches 3 because Out is raised for a failed load as
        // well.
        foreach (var path in new[] { "Audio/A", "Audio/None", "Model/Sky" })
        {
            g.Var("Path") = Value.Of(path);
            g.Relay("Relay_In_1").Run();
        }

        Assert.Equal(3f, g.F("Loaded"));
        Assert.Null(g.Var("Clip").Clip);
        Assert.Collection(rig.Warnings, w => Assert.Contains("\"Audio/None\"", w), w => Assert.Contains("\"Model/Sky\"", w));
    }

    [Fact]
    public void PlayClipPlaysOnAFreshSourcePerTargetAndFinishesWhenTheLastStops()
    {
        var rig = new TestWorld(1).WithMaster();
        rig.World.Resources.Add("Audio/A", new AudioClip("Audio/A", 0.25f));
        var def = new GraphBuilder("Player")
            .Var("Clip", VarType.Clip).Var("Other", VarType.Object).Var("Done", VarType.Float)
            .Node(1, NodeKinds.LoadAudioClip, n => n.Set("Path", "Audio/A").Out("Clip", "Clip"))
            .Node(2, NodeKinds.PlayClip, n => n.Bind("Clip", "Clip").Bind("Targets", Source.List(Source.Owner(5), Source.Var("Other"))).Set("Volume", 0.5f))
            .Counter(3, "Done")
            .Link(1, "Out", 2, "Play")
            .Link(2, "Finished", 3)
            .Build();
        var g = rig.Add(def);
        var other = rig.World.CreateObject("Other");
        g.Var("Other") = Value.Ref(other);
        rig.Step(0.1f);

        // The second call must not reuse or stop the sources of the first, so each of the two
        // targets ends up with two.
        g.Relay("Relay_In_1").Run();
        g.Relay("Relay_In_1").Run();
        var sources = g.ownerObject!.Components.OfType<AudioSource>().ToList();
        Assert.Equal(2, sources.Count);
        Assert.All(sources, s => Assert.Equal(0.5f, s.Volume));
        Assert.Equal(2, other.Components.OfType<AudioSource>().Count());

        // The clip lasts 0.25 s: after 0.2 s it is still playing, after 0.4 s it has ended. Done
        // rises to 1 only, although Play was called twice, and the sources are gone from the
        // owner.
        rig.Step(0.1f, 2);
        Assert.Equal(0f, g.F("Done"));
        rig.Step(0.1f, 2);
        Assert.Equal(1f, g.F("Done"));
        Assert.Empty(g.ownerObject.Components.OfType<AudioSource>());
        rig.Step(0.1f, 2);
        Assert.Equal(1f, g.F("Done"));
    }

    [Fact]
    public void PickRandomMaterialDrawsFromAListFilledElementByElementAndAssignMaterialPutsItInItsSlot()
    {
        var rig = new TestWorld(3).WithMaster();
        var sky = Enumerable.Range(1, 4).Select(i => new Material($"Model/SkyMaterial_{i}")).ToArray();
        var g = new GraphBuilder("Sky").Exposed("SkyboxMaterial", VarType.Material);
        for (int i = 0; i < 4; i++) g.Var($"SkyMaterial_{i + 1}", VarType.Material, Value.Ref(sky[i]));
        // The list is bound out of order, 4, 1, 2, 3, so the later check on the field shows that
        // it is filled in the order of the sources and not by name.
        var def = g
            .Node(21, NodeKinds.PickRandomMaterial, n => n.Bind("Materials", Source.List(
                Source.Var("SkyMaterial_4"), Source.Var("SkyMaterial_1"), Source.Var("SkyMaterial_2"), Source.Var("SkyMaterial_3"))).Out("Material", "SkyboxMaterial"))
            .Node(31, NodeKinds.AssignMaterial, n => n.Bind("Targets", Source.Owner(32)).Bind("Material", "SkyboxMaterial").Set("Slot", 1))
            .Link(21, "Out", 31)
            .Build();
        var dome = rig.World.CreateObject("SkyDome");
        var renderer = dome.AddComponent(new MeshRenderer { Materials = [null, null] });
        var before = renderer.Materials;
        var graph = rig.Add(def, dome);
        var picked = new HashSet<Material?>();

        // Forty draws give each of the four materials ample chance to come up. Every draw must
        // also reach slot 1 of the renderer in the same call, through the link to node 31.
        for (int i = 0; i < 40; i++)
        {
            graph.Relay("Relay_In_21").Run();
            picked.Add(graph.Var("SkyboxMaterial").Mat);
            Assert.Same(graph.Var("SkyboxMaterial").Mat, renderer.Materials[1]);
        }

        Assert.Equal([sky[3], sky[0], sky[1], sky[2]], graph.Field(21, "Materials").Materials);
        Assert.Equal(4, picked.Count);
        Assert.Null(before[1]); // the renderer's list was copied, changed and given back
        // The renderer has two slots, so slot 5 is out of range and must be reported as an error
        // that names it.
        graph.Field(31, "Slot") = Value.Of(5);
        graph.Relay("Relay_In_31").Run();
        Assert.Contains("slot 5", Assert.Single(rig.Errors));
    }

    [Fact]
    public void GetObjectsByTagFindsActiveCarriersOrSetsNotFound()
    {
        var rig = new TestWorld(1).WithMaster();
        var def = new GraphBuilder("Finder")
            .Var("All", VarType.ObjectList).Var("First", VarType.Object)
            .Node(1, NodeKinds.GetObjectsByTag, n => n.Set("Tag", "A_Block").Out("AllObjects", "All").Out("FirstObject", "First"))
            .Build();
        var g = rig.Add(def);

        g.Relay("Relay_In_1").Run();
        // The first flag is left out of the check; the two after it stand for found and not found,
        // and exactly one of them is set.
        Assert.Equal([false, true], g.Node(1).Flags[1..]);
        Assert.Null(g.GetObject("First"));

        var a = rig.World.CreateObject("a"); a.Tag = "A_Block";
        // This one carries the tag but is inactive, so it must appear neither in the list nor in
        // the count.
        var hidden = rig.World.CreateObject("b"); hidden.Tag = "A_Block"; hidden.SetActive(false);
        g.Relay("Relay_In_1").Run();
        Assert.Equal([true, false], g.Node(1).Flags[1..]);
        Assert.Same(a, g.GetObject("First"));
        Assert.Equal([a], g.Var("All").Objects);
        Assert.Equal(1, g.Field(1, "Count").I);
    }
    [Fact]
    public void ABlockingSceneSwitchRaisesLoadedInsideTheCallAndTheSceneChangesAtTheFramesEnd()
    {
        var (rig, probe) = EarlyProbe();
        var letters = new SceneBlueprint("Letters");
        letters.Objects.Add(new ObjectBlueprint { Name = "A" });
        rig.World.SceneProvider = name => name == "Letters" ? letters : null;
        var def = new GraphBuilder("Switcher").Exposed("SceneName", "Letters").Var("Loaded", VarType.Float)
            .Node(2, NodeKinds.SwitchScene, n => n.Bind("SceneName", "SceneName").Set("Replace", true).Set("Blocking", true))
            .Counter(3, "Loaded")
            .Link(2, "Loaded", 3)
            .Build();
        var g = rig.Add(def);
        float loadedInCall = -1;
        // No guard against repeats is needed, because the world is stepped only once.
        probe.OnUpdate = () =>
        {
            g.Relay("Relay_In_2").Run();
            // Read before the relay's caller gives control back to the frame, so a 1 here means
            // that Loaded was raised inside the call and not by a later step.
            loadedInCall = g.F("Loaded");
        };

        rig.Step(0.1f);

        Assert.Equal(1f, loadedInCall);
        Assert.Equal("Letters", rig.World.SceneName);
        Assert.NotNull(rig.World.Find("A"));
        // The switch replaces the scene, so the graph's own owner goes with the old one when the
        // frame ends.
        Assert.False(SceneObject.Exists(g.ownerObject));
    }

    [Fact]
    public void AGraphNamesTheScenesItsSwitchesWouldAskForNowHeldOrFromAVariable()
    {
        var rig = new TestWorld(1).WithMaster();
        // Nodes 2 and 4 read their scene name from a variable, while node 3 holds its own. The
        // names are expected in the order of the nodes.
        var def = new GraphBuilder("Switches").Exposed("SceneName", "Letters").Var("Unset", VarType.String)
            .Node(2, NodeKinds.SwitchScene, n => n.Bind("SceneName", "SceneName"))
            .Node(3, NodeKinds.SwitchScene, n => n.Set("SceneName", "Home"))
            .Node(4, NodeKinds.SwitchScene, n => n.Bind("SceneName", "Unset"))
            .Build();
        var g = rig.Add(def);
        // Starts from a fresh list each time, because the graph adds to the list it is given.
        List<string> Named()
        {
            var names = new List<string>();
            g.AddScenesItMayLoad(names);
            return names;
        }

        // An empty name names nothing; a variable is read as it stands when asked.
        Assert.Equal(["Letters", "Home"], Named());
        g.Var("SceneName") = Value.Ref("Presentation");
        g.Var("Unset") = Value.Ref("Writing");
        Assert.Equal(["Presentation", "Home", "Writing"], Named());
    }

    [Fact]
    public void ShellActionsQuitTurnScaleAndReadThePointer()
    {
        var rig = new TestWorld(1).WithMaster();
        rig.World.ScreenHeight = 720;
        var def = new GraphBuilder("Shell")
            .Var("X", VarType.Float).Var("Y", VarType.Float)
            .Node(1, NodeKinds.QuitApp)
            .Node(2, NodeKinds.SetObjectRotation, n => n.Bind("Targets", Source.Owner(9)).Set("X", 10f).Bind("Y", "Y").Set("Z", 30f))
            .Node(3, NodeKinds.SetObjectScale, n => n.Bind("Targets", Source.Owner(9)).Set("Scale", new Vector3(0.5f, 0.5f, 0.5f)))
            .Node(4, NodeKinds.GetPointerPosition, n => n.Set("InvertY", true).Out("X", "X").Out("Y", "Y"))
            .Link(4, "Out", 2)
            .Build();
        var g = rig.Add(def);
        var o = g.ownerObject!;
        // With InvertY the height is measured from the other edge of the 720-high screen, so y
        // becomes 720 - 700 = 20.
        rig.World.Input.PointerPosition = new Vector2(100, 700);

        // Running node 4 also turns the object, since its Out leads to node 2. The Y angle of 20
        // therefore comes from the pointer by way of the variable, while X keeps the node's own 10
        // and not the pointer's 100.
        g.Relay("Relay_In_4").Run();
        g.Relay("Relay_In_3").Run();
        g.Relay("Relay_In_1").Run();

        Assert.Equal((100f, 20f), (g.F("X"), g.F("Y")));
        Assert.Equal(new Vector3(10, 20, 30), Kit.Round(o.Transform.EulerAngles, 3));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), o.Transform.LocalScale);
        Assert.True(rig.World.QuitRequested);
        Assert.True(g.Node(1).Flags[0]);
    }
}
