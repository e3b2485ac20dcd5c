/*
 * Checks how graphs get connected to the world around them: scene references found by name,
 * property links to another graph, event sources on objects, and calls into components. Each test
 * adds graphs to a TestWorld rig, and much turns on what has happened by then: adding a graph
 * enables it and wires its owner's event sources, while references and links to other objects are
 * bound at start, in the first step. Tests then raise events on the source components or set
 * variables, and read the graph's variables to see what arrived.
 */
using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;

namespace Alphabet.Tests.Runtime;

/// <summary>An operation a component call can reach.</summary>
public sealed class Bumper : Component
{
    public int Bumps { get; private set; }
    public void Bump() => Bumps++;
}

public class WiringTests
{
    /// <summary>
    /// The other end of the property links: a graph with no nodes, only one exposed variable that
    /// starts false. LockUser finds it by graph name, variable name and the name of the object it
    /// sits on.
    /// </summary>
    private static readonly GraphDefinition LockOwner = new GraphBuilder("LockOwner").Exposed("Spawn_Test", false).Build();

    /// <summary>Pushes true into Spawn_Test through link 16 when enabled; reads it through link 100.</summary>
    private static readonly GraphDefinition LockUser = new GraphBuilder("LockUser")
        .PropertyLink(16, "SpownTest", "LockOwner", "Spawn_Test", VarType.Bool)
        .PropertyLink(100, "SpownTest", "LockOwner", "Spawn_Test", VarType.Bool)
        .Node(1, NodeKinds.GraphLifecycleEvents)
        .Node(2, NodeKinds.SetBool, n => n.Push("Target", 16))
        .Link(1, "GraphEnable", 2, "True")
        .Build();

    [Fact]
    public void SceneReferencesAreBoundInVariableNumberOrderWhateverTheirDeclarationOrder()
    {
        // Both references find "Pad", so their pointer nodes share one source; 13 subscribes first.
        var def = new GraphBuilder("Pads")
            .SceneRef(20, "Pad")
            .SceneRef(13, "Pad")
            .Var("X", VarType.Float)
            .Events(1, NodeKinds.PointerEvents, Source.Var("20"))
            .Events(2, NodeKinds.PointerEvents, Source.Var("13"))
            .Node(3, NodeKinds.AddFloat, n => n.Bind("A", "X").Set("B", 1f).Out("Result", "X"))
            .Node(4, NodeKinds.MultiplyFloat, n => n.Bind("A", "X").Set("B", 10f).Out("Result", "X"))
            .Link(1, "OnUp", 3)
            .Link(2, "OnUp", 4)
            .Build();
        var rig = new TestWorld(1).WithMaster();
        var pad = rig.World.CreateObject("Pad");
        var g = rig.Add(def);
        rig.Step(0.02f);

        // The pad was made without a PointerEvents component; binding at start added it, and both
        // nodes subscribed to that one. Had 20 subscribed before 13, the result would be (0 + 1) *
        // 10 = 10.
        pad.GetComponent<PointerEvents>()!.OnPointerUp();
        Assert.Equal(1f, g.GetFloat("X")); // (0 * 10) + 1: node 2 (reference 13) ran first
    }

    [Fact]
    public void PullsAndPushesReachTheOtherGraphOnlyOnceStartHasBoundTheTarget()
    {
        var rig = new TestWorld(1).WithMaster();
        // The object's name must equal the one given in LockUser's links, letter for letter, as
        // start looks the target up by it.
        var owner = rig.Add(LockOwner, "SpownTest");
        var user = rig.Add(LockUser, "User");

        // First enabling, before start: the push is dropped, the mirror keeps it, pulls give false.
        Assert.False(owner.GetBool("Spawn_Test"));
        Assert.True(user.PropertyLink("property_Spawn_Test_16").Mirror.B);
        // Setting the owner's value to true makes the next check tell something: a pull that still
        // gives false can only come from the unbound link.
        owner.Var("Spawn_Test") = Value.Of(true);
        Assert.False(user.Pull("property_Spawn_Test_100_Pull").B);

        rig.Step(0.02f);
        Assert.Same(owner.ownerObject, user.PropertyLink("property_Spawn_Test_Instance_100").Target);
        Assert.True(user.Pull("property_Spawn_Test_100_Pull").B);

        // A later enabling finds the bound target.
        owner.Var("Spawn_Test") = Value.Of(false);
        // Switching the object off and on raises GraphEnable again, so node 2 pushes a second
        // time, now with a bound target.
        user.ownerObject!.SetActive(false);
        user.ownerObject.SetActive(true);
        Assert.True(owner.GetBool("Spawn_Test"));

        owner.Var("Spawn_Test") = Value.Of(false);
        // No node runs here: the push sends what the link's mirror holds, which is true since the
        // enabling above.
        user.Push("property_Spawn_Test_16_Push");
        Assert.True(owner.GetBool("Spawn_Test"));
    }

    [Fact]
    public void ATargetWithoutTheOwningComponentOrAMissingNameReadsAsDefault()
    {
        var rig = new TestWorld(1).WithMaster();
        rig.World.CreateObject("SpownTest"); // no graph on it
        var user = rig.Add(LockUser, "User");
        rig.Step(0.02f);

        // The object is found by its name, but it hosts no LockOwner graph, so the pull falls back
        // to the default false.
        Assert.False(user.Pull("property_Spawn_Test_100_Pull").B);
        user.Push("property_Spawn_Test_16_Push"); // dropped, no failure
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void APullFollowsTheOwningComponentWhenItIsRemovedAndAnotherAdded()
    {
        var rig = new TestWorld(1).WithMaster();
        var owner = rig.Add(LockOwner, "SpownTest");
        var target = owner.ownerObject!;
        var user = rig.Add(LockUser, "User");
        rig.Step(0.02f);
        owner.Var("Spawn_Test") = Value.Of(true);
        Assert.True(user.Pull("property_Spawn_Test_100_Pull").B);

        // The removed graph still holds true, and no step follows before the next pull. The false
        // it gives shows that the owning component is looked up at the time of the pull and that a
        // removed one no longer counts.
        target.RemoveComponent(target.GetComponent<Host>()!);
        Assert.False(user.Pull("property_Spawn_Test_100_Pull").B);

        // A new owner on the same object: its own value is read, not the removed one's.
        var second = rig.Add(LockOwner, target);
        Assert.False(user.Pull("property_Spawn_Test_100_Pull").B);
        second.Var("Spawn_Test") = Value.Of(true);
        Assert.True(user.Pull("property_Spawn_Test_100_Pull").B);
        rig.Step(0.02f); // the removed one is dropped at the end of the frame; the pull still reads the second
        Assert.True(user.Pull("property_Spawn_Test_100_Pull").B);
    }

    /// <summary>
    /// A graph that counts the pointer-up events of its own object in Ups. Its source is the owner,
    /// so it can be wired at the first enabling, before start.
    /// </summary>
    private static GraphDefinition PointerCounter(string name) => new GraphBuilder(name)
        .Var("Ups", VarType.Float)
        .Events(0, NodeKinds.PointerEvents, Source.Owner(1))
        .Counter(2, "Ups")
        .Link(0, "OnUp", 2)
        .Build();

    [Fact]
    public void TheFirstEnablingAddsTheMissingSourceAndDisableEnableReattachesExactlyOnce()
    {
        var rig = new TestWorld(1).WithMaster();
        var g = rig.Add(PointerCounter("Clicks"));
        var o = g.ownerObject!;
        // No step has run yet and the test added no source itself, so the component found here was
        // added by the enabling inside Add.
        var source = o.GetComponent<PointerEvents>()!;
        Assert.Single(o.Components.OfType<PointerEvents>());
        // Each of the six event indices has its one subscriber although the graph links only OnUp:
        // entries are attached for the whole source, whether linked or not.
        for (int e = 0; e < 6; e++) Assert.Equal(1, source.SubscriberCount(e));
        rig.Step(0.02f); // start attaches nothing twice
        Assert.Equal(1, source.SubscriberCount(4));

        // Disabling takes the entries off but leaves the component on the object, so the event
        // raised next reaches nobody and the later enabling reuses the same source.
        o.SetActive(false);
        Assert.Equal(0, source.SubscriberCount(4));
        source.OnPointerUp();
        Assert.Equal(0f, g.F("Ups"));

        o.SetActive(true);
        Assert.Equal(1, source.SubscriberCount(4));
        source.OnPointerUp();
        Assert.Equal(1f, g.F("Ups"));
        Assert.Single(o.Components.OfType<PointerEvents>());
    }

    [Fact]
    public void TwoGraphsOnOneObjectShareOneSourceEachThroughItsOwnEntries()
    {
        var rig = new TestWorld(1).WithMaster();
        var o = rig.World.CreateObject("Both");
        var a = rig.Add(PointerCounter("First"), o);
        var b = rig.Add(PointerCounter("Second"), o);

        var source = Assert.Single(o.Components.OfType<PointerEvents>());
        // The second graph finds the source the first one added and subscribes to it beside the
        // first, so one pointer event raises each graph's own count by one.
        Assert.Equal(2, source.SubscriberCount(4));
        source.OnPointerUp();

        Assert.Equal((1f, 1f), (a.F("Ups"), b.F("Ups")));
    }

    [Fact]
    public void ADisabledGraphLeavesTheObjectItsEntriesHangOnAfterItsReferenceMovedOn()
    {
        var def = new GraphBuilder("Listener")
            .Var("Ups", VarType.Float)
            .SceneRef(13, "First")
            .Events(2, NodeKinds.PointerEvents, Source.Var("13"))
            .Counter(3, "Ups")
            .Link(2, "OnUp", 3)
            .Build();
        var rig = new TestWorld(1).WithMaster();
        var first = rig.World.CreateObject("First");
        var second = rig.World.CreateObject("Second");
        var g = rig.Add(def);
        rig.Step(0.02f);
        var source = first.GetComponent<PointerEvents>()!;
        Assert.Equal(1, source.SubscriberCount(4));

        // The reference moves on; the entries stay where they were attached until the graph wires itself again.
        g.Var("local_13") = Value.Ref(second);
        // Disabling has to detach from the object the entries were attached to, not from the one
        // local_13 names now. Going by the variable would leave a subscriber on the first object,
        // and the event below would still count.
        g.ownerObject!.SetActive(false);
        Assert.Equal(0, source.SubscriberCount(4));
        source.OnPointerUp();
        Assert.Equal(0f, g.F("Ups"));
    }

    [Fact]
    public void ASceneReferencedSourceIsBoundAtStartAndHearsNothingBefore()
    {
        var def = new GraphBuilder("Listener")
            .Var("Ticks", VarType.Float)
            .SceneRef(13, "Ticker")
            .Events(2, NodeKinds.FrameEvents, Source.Var("13"))
            .Counter(3, "Ticks")
            .Link(2, "OnUpdate", 3)
            .Build();
        var rig = new TestWorld(1).WithMaster();
        var ticker = rig.World.CreateObject("Ticker");
        var g = rig.Add(def);
        // The object already exists, but a scene reference is looked up only at start, so enabling
        // alone adds nothing to it; an owner's source would be there by now.
        Assert.Null(ticker.GetComponent<FrameEvents>());

        rig.Step(0.02f); // start binds local_13 and adds the source, which starts with the next frame
        Assert.Same(ticker, g.GetObject("local_13"));
        Assert.Same(ticker, g.EventNode(2).Previous);
        Assert.Single(ticker.Components.OfType<FrameEvents>());
        rig.Step(0.02f, 2);

        // Three steps have passed but only two ticks are counted, because the first step did no
        // more than bind and add the source.
        Assert.Equal(2f, g.F("Ticks"));
    }

    [Fact]
    public void AComponentCallCallsOnlyWhenTheObjectCarriesTheComponentAndAlwaysGoesOn()
    {
        var def = new GraphBuilder("Caller")
            .Var("Manager", VarType.Object)
            .Var("After", VarType.Float)
            .Call<Bumper>(3, "Manager", "Bump", b => b.Bump())
            .Counter(4, "After")
            .Link(3, "Out", 4)
            .Build();
        var rig = new TestWorld(1).WithMaster();
        var g = rig.Add(def);
        var relay = g.Relay("Relay_Bump_3");

        relay.Run(); // empty variable
        g.Var("Manager") = Value.Ref(rig.World.CreateObject("Plain"));
        relay.Run(); // object without the component
        var withBumper = rig.World.CreateObject("Manager");
        var bumper = withBumper.AddComponent(new Bumper());
        g.Var("Manager") = Value.Ref(withBumper);
        // Third run, and the only one with a Bumper to call. After, counted behind the call node,
        // rises in each of the three runs, so a missing object or component does not cut the
        // chain.
        relay.Run();

        Assert.Equal(1, bumper.Bumps);
        Assert.Equal(3f, g.F("After"));
        // Three runs of two relays each make 6. No step may come in between, since a step resets
        // this counter.
        Assert.Equal(6, g.relayCallCount); // each call and each counter is one guarded relay
    }

    [Fact]
    public void EachAccelerometerSampleOfAFrameRaisesOneEventInSampleOrder()
    {
        // Each event runs 5, 6, 7 and 8, which computes SumX = SumX * 10 + X. Samples with X of 1,
        // 2 and 3 give 1, then 12, then 123, so a swapped or lost sample shows up in the digits.
        var def = new GraphBuilder("Tilt")
            .Var("Acc", VarType.Vector3).Var("Dt", VarType.Float).Var("Events", VarType.Float).Var("SumX", VarType.Float)
            .Events(4, NodeKinds.AccelerometerEvents, Source.Owner(1), n => n.Data("Acceleration", "Acc").Data("DeltaTime", "Dt"))
            .Counter(5, "Events")
            .Node(6, NodeKinds.GetVectorComponents, n => n.Bind("Vector", "Acc").Out("X", "X"))
            .Var("X", VarType.Float)
            .Node(7, NodeKinds.MultiplyFloat, n => n.Bind("A", "SumX").Set("B", 10f).Out("Result", "SumX"))
            .Node(8, NodeKinds.AddFloat, n => n.Bind("A", "SumX").Bind("B", "X").Out("Result", "SumX"))
            .Link(4, "OnAccelerationEvent", 5).Link(5, "Out", 6).Link(6, "Out", 7).Link(7, "Out", 8)
            .Build();
        var rig = new TestWorld(1).WithMaster();
        var g = rig.Add(def);
        rig.Step(0.02f);

        rig.World.Input.AddAcceleration(new Vector3(1, 0, 0), 0.01f);
        rig.World.Input.AddAcceleration(new Vector3(2, 0, 0), 0.02f);
        rig.World.Input.AddAcceleration(new Vector3(3, 0, -1), 0.03f);
        rig.Step(0.02f);

        Assert.Equal(3f, g.F("Events"));
        Assert.Equal(123f, g.F("SumX"));      // digits in sample order
        Assert.Equal(new Vector3(3, 0, -1), g.Var("Acc").V);
        Assert.Equal(0.03f, g.F("Dt"));
        // The event's own field and the variable filled from it both end with the last sample's
        // value, as each event overwrites the one before.
        Assert.Equal(0.03f, g.EventField("event_DeltaTime_4").F);

        // A frame without new samples raises no event, so those of the frame before have been used
        // up.
        rig.Step(0.02f);
        Assert.Equal(3f, g.F("Events"));
    }

    [Fact]
    public void TriggerEntriesHandTheOtherObjectToTheGraph()
    {
        var def = new GraphBuilder("Drop")
            .Var("14", VarType.Object).Var("Entered", VarType.Float)
            .Events(11, NodeKinds.TriggerEvents, Source.Owner(10), n => n.Data("OtherObject", "14"))
            .Counter(12, "Entered")
            .Link(11, "OnEnterTrigger", 12)
            .Build();
        var rig = new TestWorld(1).WithMaster();
        var target = rig.World.CreateObject("Target");
        target.AddComponent(new BoxCollider { IsTrigger = true });
        var g = rig.Add(def, target);
        var block = rig.World.CreateObject("Block");
        // The block starts away from the trigger so that the first step sees no contact; only the
        // later move onto the target may count as entering.
        block.Transform.Position = new Vector3(5, 0, 0);
        block.AddComponent(new BoxCollider());
        rig.Step(0.02f);
        Assert.Equal(0f, g.F("Entered"));

        block.Transform.Position = Vector3.Zero;
        rig.Step(0.02f);
        rig.Step(0.02f); // staying inside enters nothing more

        Assert.Equal(1f, g.F("Entered"));
        // A variable declared under the number 14 is read back as local_14. It and the event's own
        // field both hold the object that entered, not the trigger's owner.
        Assert.Same(block, g.GetObject("local_14"));
        Assert.Same(block, g.EventField("event_OtherObject_11").Obj);
    }
}
