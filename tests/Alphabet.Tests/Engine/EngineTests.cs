/*
 * Pins down the engine's behaviour: transforms, object and component life, copying templates,
 * pointer input, the clock, scenes, sound, physics and camera framing. Tests that need a world
 * build a fresh one, change it between calls of Step, and then read its state or the calls a
 * component noted down. Probe is the usual recorder; small components declared beside the tests
 * fail, spawn or add others at chosen moments. Nothing moves without Step, so the number and
 * length of the steps are part of what each test states.
 */
using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Tests.Engine;

public class TransformTests
{
    /// <summary>
    /// The cases stay clear of x = 90, where angles are not unique, and lie from 0 up to 360: 350
    /// must come back as 350, not as -10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(350f, 10f, 200f)]
    [InlineData(80f, 270f, 0f)]
    [InlineData(0f, 180f, 90f)]
    public void WorldEulerAnglesRoundTrip(float x, float y, float z)
    {
        var o = new TestWorld(0).World.CreateObject("o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        Assert.Equal(new Vector3(x, y, z), Kit.Round(o.Transform.EulerAngles, 2));
    }

    [Fact]
    public void EulerAnglesApplyZThenXThenY()
    {
        // (0, 90, 0) turns forward (+z) onto +x; (90, 0, 0) turns it down onto -y.
        Assert.Equal(Vector3.UnitX, Kit.Round(Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0))));
        Assert.Equal(-Vector3.UnitY, Kit.Round(Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(90, 0, 0))));
        // A quaternion product applies its right factor first, so reading from the right this is
        // z, then x, then y.
        var zxy = MathUtil.Euler(0, 90, 0) * MathUtil.Euler(90, 0, 0) * MathUtil.Euler(0, 0, 90);
        Assert.True(MathUtil.Angle(zxy, MathUtil.Euler(90, 90, 90)) < 1e-3f);
    }

    [Fact]
    public void GimbalLockStillGivesAnEquivalentRotation()
    {
        // With x at 90 the y and z turns share one axis, so many pairs of angles give the same
        // rotation. The angles read back may differ from 30 and 40; only the rotation they build
        // is compared.
        var q = MathUtil.Euler(90, 30, 40);
        Assert.True(MathUtil.Angle(q, MathUtil.Euler(MathUtil.ToEuler(q))) < 1e-2f);
    }

    [Fact]
    public void TurningAboutTheObjectsOwnAxisFollowsItsOrientation()
    {
        var world = new TestWorld(0).World;
        var parent = world.CreateObject("parent");
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var o = world.CreateObject("o", parent);
        o.Transform.LocalScale = new Vector3(2, 2, 2);

        // The parent's turn has the child facing +x. A turn about the world's x axis would leave
        // that direction as it is, so the result below tells the two kinds of turn apart.
        o.Transform.RotateSelf(Vector3.UnitX, 90f);

        // A quarter turn about its own x axis points its forward down, whatever the parent's turn.
        Assert.Equal(new Vector3(0, -1, 0), Kit.Round(o.Transform.Forward));
        Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale);
        // The parent has unit scale, so the scale in the world equals the local one; the turn must
        // disturb neither.
        Assert.Equal(new Vector3(2, 2, 2), o.Transform.LossyScale);
    }

    [Fact]
    public void WorldPositionAndRotationHonourTheParent()
    {
        var world = new TestWorld(0).World;
        var parent = world.CreateObject("parent");
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = world.CreateObject("child", parent);

        // Setting a world position under a turned parent stores a local one. The offset from the
        // parent is (0, 0, 5), and the parent's quarter turn carries local -x onto world +z, which
        // gives (-5, 0, 0).
        child.Transform.Position = new Vector3(1, 0, 5);
        child.Transform.EulerAngles = new Vector3(0, 45, 0);

        Assert.Equal(new Vector3(1, 0, 5), Kit.Round(child.Transform.Position));
        Assert.Equal(new Vector3(-5, 0, 0), Kit.Round(child.Transform.LocalPosition));
        // 45 in the world less the parent's 90 is -45, read back as 315.
        Assert.Equal(315f, child.Transform.LocalEulerAngles.Y, 2);
    }
}

public class SceneObjectTests
{
    [Fact]
    public void ANameWithALeadingSlashFindsOnlyARootObject()
    {
        var world = new TestWorld(0).World;
        var holder = world.CreateObject("Holder");
        var nested = world.CreateObject("SkyDome", holder);

        // A bare name is looked for at any depth, while the slash below demands an object without
        // a parent.
        Assert.Same(nested, world.Find("SkyDome"));
        Assert.Null(world.Find("/SkyDome"));

        var root = world.CreateObject("SkyDome");
        // The nested object is older and has the same name, yet the slash passes over it.
        Assert.Same(root, world.Find("/SkyDome"));
    }

    [Fact]
    public void FindSkipsInactiveObjectsAndTakesTheFirstOfSeveral()
    {
        var world = new TestWorld(0).World;
        // Made before the other twins, so it would be the one found if inactive objects counted.
        var off = world.CreateObject("Twin");
        off.SetActive(false);
        var first = world.CreateObject("Twin");
        world.CreateObject("Twin");
        var parent = world.CreateObject("Off");
        world.CreateObject("Child", parent);
        // The child's own switch stays on; it is the parent's that hides it from Find.
        parent.SetActive(false);

        Assert.Same(first, world.Find("Twin"));
        Assert.Null(world.Find("Child"));
    }

    [Fact]
    public void ADestroyTakesEffectAtTheEndOfTheFrameAndTheObjectThenCountsAsAbsentEverywhere()
    {
        var world = new TestWorld(0).World;
        var victim = world.CreateObject("Victim");
        victim.Tag = "Block";
        var child = world.CreateObject("Part", victim);
        var probe = victim.AddComponent(new Probe());
        var killer = world.CreateObject("Killer").AddComponent(new Probe());
        bool foundAfterRequest = false;
        killer.OnUpdate = () =>
        {
            // Acts in the second frame only, once the victim has had a whole ordinary frame.
            if (world.Frame != 2) return;
            world.Destroy(victim);
            // Looked up straight after the request, inside the same update: the object must still
            // be there for whatever runs in the rest of the frame.
            foundAfterRequest = world.Find("Victim") is not null && SceneObject.Exists(victim);
        };
        world.Step(0.1f);
        world.Step(0.1f);

        Assert.True(foundAfterRequest);
        Assert.False(SceneObject.Exists(victim));
        // Destroying an object takes its children along.
        Assert.False(SceneObject.Exists(child));
        Assert.Null(world.Find("Victim"));
        Assert.Null(world.Find("Part"));
        Assert.Empty(world.FindWithTag("Block"));
        Assert.Null(victim.GetComponent<Probe>());
        Assert.DoesNotContain(victim, world.Objects);
        // Keeps just the ending calls: OnDisable has to come before OnDestroy, and each only once.
        Assert.Equal(["OnDisable", "OnDestroy"], probe.Calls.Where(c => c.StartsWith("On") && c != "OnEnable"));
        // Counted before one more step, to show that a destroyed object's component gets no
        // further updates.
        int updates = probe.Calls.Count(c => c.StartsWith("Update"));
        world.Step(0.1f);
        Assert.Equal(updates, probe.Calls.Count(c => c.StartsWith("Update")));
    }

    [Fact]
    public void ADelayedDestroyWaitsForItsTime()
    {
        var world = new TestWorld(0).World;
        var o = world.CreateObject("o");
        // The delay counts from time 0. A step runs at the time the earlier steps add up to, so
        // the fourth, at 0.3, is the first to reach 0.25.
        world.Destroy(o, 0.25f);
        world.Step(0.1f); // t = 0
        world.Step(0.1f); // t = 0.1
        world.Step(0.1f); // t = 0.2
        Assert.True(SceneObject.Exists(o));
        world.Step(0.1f); // t = 0.3
        Assert.False(SceneObject.Exists(o));
    }

    [Fact]
    public void GetOrAddAddsOnceAndALiveObjectsNewComponentIsCreatedAndEnabledAtOnce()
    {
        var world = new TestWorld(0).World;
        var o = world.CreateObject("o");
        var a = o.GetOrAddComponent<Probe>();
        var b = o.GetOrAddComponent<Probe>();

        Assert.Same(a, b);
        // Both calls happen inside GetOrAddComponent, before any step, and the second request
        // repeats neither. Start waits for the next frame.
        Assert.Equal(["Awake", "OnEnable"], a.Calls);
        world.Step(0.1f);
        Assert.Equal(["Awake", "OnEnable", "Start@1", "Update@1"], a.Calls);
    }

    [Fact]
    public void AComponentIsStartedOnceBeforeItsFirstUpdateAndSwitchedOffAndOn()
    {
        var world = new TestWorld(0).World;
        var o = world.CreateObject("o");
        var p = o.AddComponent(new Probe());
        world.Step(0.1f);
        o.SetActive(false);
        world.Step(0.1f);
        o.SetActive(true);
        world.Step(0.1f);

        // The object is off for the whole of frame 2, so there is no Update@2. Switching it on
        // again calls OnEnable at once, but not Start a second time.
        Assert.Equal(["Awake", "OnEnable", "Start@1", "Update@1", "OnDisable", "OnEnable", "Update@3"], p.Calls);
    }

    private class Ticker(string name, List<string> log) : Component
    {
        /// <summary>
        /// Runs after the ticker has logged its own update, so changes made through it show up only
        /// in the entries that follow.
        /// </summary>
        public Action? OnUpdate;
        public override void Update() { log.Add($"{name}.U{World.Frame}"); OnUpdate?.Invoke(); }
        public override void LateUpdate() => log.Add($"{name}.L{World.Frame}");
    }

    // Gets its frame calls through the class it derives from.
    private sealed class LateTicker(string name, List<string> log) : Ticker(name, log);

    /// <summary>
    /// Has no frame methods. It stands among the tickers to show that such components leave the
    /// order of the others alone.
    /// </summary>
    private sealed class Quiet : Component;

    [Fact]
    public void ComponentsChangedInTheMiddleOfAFrameAreCalledFromTheRightPassOnInCreationOrder()
    {
        var world = new TestWorld(0).World;
        var log = new List<string>();
        var a = world.CreateObject("a");
        a.AddComponent(new Quiet());
        var first = a.AddComponent(new Ticker("a", log));
        var b = world.CreateObject("b").AddComponent(new Ticker("b", log));
        var c = world.CreateObject("c").AddComponent(new Ticker("c", log));
        var e = world.CreateObject("e").AddComponent(new Ticker("e", log));
        var quietObject = world.CreateObject("q");
        quietObject.AddComponent(new Quiet());
        world.Step(0.1f);
        // Switched off between frames after it has started once, so that the change in frame 2
        // finds a component that needs no Start.
        c.Enabled = false;

        first.OnUpdate = () =>
        {
            // Clears itself so that the changes below are made in one frame only.
            first.OnUpdate = null;
            c.Enabled = true;    // started before: called later in this very pass
            b.Enabled = false;   // not called again until switched back on
            e.SceneObject.RemoveComponent(e);
            a.AddComponent(new LateTicker("a2", log));           // starts next frame, after its object's older one
            world.CreateObject("d").AddComponent(new Ticker("d", log));
        };
        world.Step(0.1f);
        world.Step(0.1f);
        b.Enabled = true;
        world.Step(0.1f);

        // In frame 2 "b" and "e" drop out before their turn, "c" is back in time for its own, and
        // the new "a2" and "d" wait for frame 3. There "a2" follows "a" although it was made after
        // "b" and "c": order goes by object, then by component within it. In frame 4 "b" returns
        // to its old place. All updates of a frame come before its late updates.
        Assert.Equal(
        [
            "a.U1", "b.U1", "c.U1", "e.U1", "a.L1", "b.L1", "c.L1", "e.L1",
            "a.U2", "c.U2", "a.L2", "c.L2",
            "a.U3", "a2.U3", "c.U3", "d.U3", "a.L3", "a2.L3", "c.L3", "d.L3",
            "a.U4", "a2.U4", "b.U4", "c.U4", "d.U4", "a.L4", "a2.L4", "b.L4", "c.L4", "d.L4",
        ], log);
    }
}

public class InstantiateTests
{
    [Fact]
    public void ACopyIsCreatedAndEnabledInsideTheCallAndTheZeroRotationKeepsTheTemplatesOwn()
    {
        var world = new TestWorld(0).World;
        var probes = new List<Probe>();
        var template = new ObjectBlueprint
        {
            Name = "A_Block",
            Tag = "A_Block",
            EulerAngles = new Vector3(0, 180, 0),
            Components = { new ComponentBlueprint("Probe", () => { var p = new Probe(); probes.Add(p); return p; }) },
            Children = { new ObjectBlueprint { Name = "Face", Position = new Vector3(0, 0, 1) } },
        };

        // Four zeros are not a rotation at all; the engine takes them as a request to keep the
        // template's own.
        var copy = world.Instantiate(template, new Vector3(1, 2, 3), new Quaternion(0, 0, 0, 0));
        // No step has been taken yet, so the copy was woken inside Instantiate.
        Assert.Equal(["Awake", "OnEnable"], Assert.Single(probes).Calls);
        Assert.Equal(new Vector3(0, 180, 0), Kit.Round(copy.Transform.EulerAngles, 3));
        // The child sits at local (0, 0, 1). The copy's half turn about y makes that (0, 0, -1),
        // and added to (1, 2, 3) it gives (1, 2, 2).
        Assert.Equal(new Vector3(1, 2, 2), Kit.Round(copy.Children[0].Transform.Position));
        Assert.Equal("A_Block", copy.Tag);

        var turned = world.Instantiate(template, Vector3.Zero, MathUtil.Euler(0, 90, 0));
        // A given rotation replaces the template's instead of adding to it: 90, not 180 + 90 =
        // 270.
        Assert.Equal(90f, turned.Transform.EulerAngles.Y, 3);
        Assert.NotEqual(copy.InstanceId, turned.InstanceId);
    }

    /// <summary>Fails in the call it is told to.</summary>
    private sealed class Failing(string when) : Component
    {
        /// <summary>
        /// Throws from the one call named by the constructor argument, so the other passes quietly.
        /// </summary>
        public override void Awake() { if (when == "Awake") throw new InvalidOperationException("awake failed"); }
        public override void OnEnable() { if (when == "OnEnable") throw new InvalidOperationException("enable failed"); }
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    public void NothingOfACopyWhoseWakingFailsStaysAndWhatWokeIsEnded(string when)
    {
        var world = new TestWorld(0).World;
        var kept = world.CreateObject("Kept");
        // Sits on the copy's root, while the failing component sits on its child. The root wakes
        // first, so the probe is already awake and enabled when the failure comes.
        var probe = new Probe();
        var template = new ObjectBlueprint
        {
            Name = "Copy",
            Components = { new ComponentBlueprint("Probe", () => probe) },
            Children = { new ObjectBlueprint { Name = "Child", Components = { new ComponentBlueprint("Failing", () => new Failing(when)) } } },
        };
        var e = Assert.Throws<InvalidOperationException>(() => world.Instantiate(template, Vector3.Zero, World.KeepTemplateRotation));
        Assert.Equal(when == "Awake" ? "awake failed" : "enable failed", e.Message);
        // The half-made copy is taken out whole, parent and child, and the object that was there
        // before stays.
        Assert.Equal([kept], world.Objects);
        // What had woken is also ended properly, within the failing call and without waiting for a
        // step.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], probe.Calls);
        Assert.True(probe.IsRemoved);
        // The frame goes on without it.
        world.Step(1 / 60f);
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], probe.Calls);
    }

    /// <summary>Copies its own template as it is enabled.</summary>
    private sealed class SelfSpawner(ObjectBlueprint[] template, List<string> log) : Component
    {
        /// <summary>
        /// Each copy makes the next from inside its own waking, so the calls nest until the engine
        /// refuses.
        /// </summary>
        public override void OnEnable()
        {
            // Tries to swallow the engine's fault on the way out. Had any level managed it, the
            // message would be in the log, and the copies outside that level would have lived on.
            try { World.Instantiate(template[0], Vector3.Zero, World.KeepTemplateRotation); }
            catch (InvalidOperationException e) { log.Add(e.Message); }
        }
    }

    [Fact]
    public void ATemplateThatCopiesItselfAsItWakesFailsWholeAtTheSpawnDepthWithOneFault()
    {
        var world = new TestWorld(0).World;
        var log = new List<string>();
        // The component factory has to refer to the blueprint that holds it, so the blueprint goes
        // into a one-place array that is filled afterwards.
        var template = new ObjectBlueprint[1];
        template[0] = new ObjectBlueprint { Name = "Again", Components = { new ComponentBlueprint("SelfSpawner", () => new SelfSpawner(template, log)) } };
        var e = Assert.Throws<InvalidOperationException>(() => world.Instantiate(template[0], Vector3.Zero, World.KeepTemplateRotation));
        Assert.StartsWith($"copies nest {World.MaxSpawnDepth} deep", e.Message);
        // No copy on the way caught it, and none of them stays.
        Assert.Empty(log);
        Assert.Empty(world.Objects);
        // Spawning works again once the nesting has unwound.
        world.Instantiate(new ObjectBlueprint { Name = "Plain" }, Vector3.Zero, World.KeepTemplateRotation);
        Assert.Single(world.Objects);
    }
}

public class LifecycleTests
{
    /// <summary>Adds a component to its object on every enable, disable and destroy, as an event source is added.</summary>
    private sealed class Adder(List<string> log) : Component
    {
        /// <summary>
        /// Grows the object's component list at the moment the engine is going through it to make
        /// the very call that led here.
        /// </summary>
        private void Add(string call) { log.Add(call); SceneObject.AddComponent(new Probe()); }
        public override void OnEnable() => Add("OnEnable");
        public override void OnDisable() => Add("OnDisable");
        public override void OnDestroy() => Add("OnDestroy");
    }

    [Fact]
    public void AHandlerThatAddsAComponentWhileItsObjectIsSwitchedOrDestroyedLeavesTheFrameWhole()
    {
        var w = new TestWorld(0);
        var log = new List<string>();
        var o = w.World.CreateObject("Host");
        // The adder comes before the probe, so the list changes while the probe still waits for
        // its own call. An engine that lost its place would skip the probe or call it twice.
        o.AddComponent(new Adder(log));
        var after = o.AddComponent(new Probe());
        w.World.Step(1 / 60f);

        o.SetActive(false);
        o.SetActive(true);
        w.World.Destroy(o);
        w.World.Step(1 / 60f);

        Assert.True(o.IsDestroyed);
        Assert.DoesNotContain(o, w.World.Objects);
        // The switches off and on are followed by the destroy, which disables once more before it
        // ends the component.
        Assert.Equal(["OnEnable", "OnDisable", "OnEnable", "OnDisable", "OnDestroy"], log);
        // Every component, those added on the way too, has ended.
        Assert.All(o.Components, c => Assert.True(c.IsRemoved));
        // Update@2 is there because the destroy, though asked for before the second step, is
        // carried out only at that step's end.
        Assert.Equal(["Awake", "OnEnable", "Start@1", "Update@1", "OnDisable", "OnEnable", "Update@2", "OnDisable", "OnDestroy"], after.Calls);
    }
}

public class InputTests
{
    /// <summary>A camera at the origin looking along +z, and a box 5 units ahead, on a 200 by 100 screen.</summary>
    private static (World, Probe, Camera) Scene()
    {
        // The camera looks along +z at the middle of the screen, so pixel (100, 50) falls on the
        // box and a corner such as (5, 5) misses it.
        var w = new TestWorld(0).WithCamera(Vector3.Zero);
        w.World.ScreenWidth = 200;
        w.World.ScreenHeight = 100;
        var box = w.Object("Box", new Vector3(0, 0, 5), new BoxCollider());
        return (w.World, box.AddComponent(new Probe()), w.Camera!);
    }

    /// <summary>
    /// Drops the life-cycle calls that the probe records as well and keeps the order of the rest.
    /// </summary>
    private static List<string> PointerCalls(Probe p) =>
        p.Calls.Where(c => c is "Enter" or "Over" or "Exit" or "Down" or "Up" or "Drag").ToList();

    [Fact]
    public void TheHeldPointerTouchesLikeAFingerInAFixedOrder()
    {
        var (world, box, _) = Scene();
        var input = world.Input;
        var centre = new Vector2(100, 50);

        input.PointerPosition = centre;
        world.Step(0.1f); // hovering without a press touches nothing
        Assert.Empty(PointerCalls(box));

        input.PointerHeld = true;
        world.Step(0.1f); // no drag in the frame of the press
        // Enter comes with the press, since a pointer that is not held touches nothing, just as a
        // finger above the glass would not.
        Assert.Equal(["Enter", "Down", "Over"], PointerCalls(box));

        box.Calls.Clear();
        world.Step(0.1f);
        Assert.Equal(["Over", "Drag"], PointerCalls(box));

        box.Calls.Clear();
        input.PointerPosition = new Vector2(5, 5); // slides off while pressed
        world.Step(0.1f);
        // Drag goes on for the object that was pressed even when the pointer has left it; Over
        // stops.
        Assert.Equal(["Exit", "Drag"], PointerCalls(box));

        box.Calls.Clear();
        input.PointerHeld = false;
        world.Step(0.1f);
        // No Exit here: it was already sent when the pointer slid off.
        Assert.Equal(["Up"], PointerCalls(box));

        box.Calls.Clear();
        input.PointerPosition = centre;
        input.PointerHeld = true;
        world.Step(0.1f);
        input.PointerHeld = false;
        // Throws away the calls of the press, so that only what the release brings is left to
        // check.
        box.Calls.Clear();
        world.Step(0.1f);
        // Let go while still over the box: the touch ends, so Exit follows Up although the pointer
        // has not moved.
        Assert.Equal(["Up", "Exit"], PointerCalls(box));
    }

    [Fact]
    public void APressAndAReleaseWithinOneFrameTouchOnce()
    {
        var (world, box, _) = Scene();
        world.Input.PointerPosition = new Vector2(100, 50);
        // Press and release are set before a single step. The input must remember both changes,
        // since the last value alone would look as if nothing had happened.
        world.Input.PointerHeld = true;
        world.Input.PointerHeld = false;
        world.Step(0.1f);
        // A whole touch fits into one frame, Exit included. There is no Drag, as that begins in
        // the frame after the press.
        Assert.Equal(["Enter", "Down", "Over", "Up", "Exit"], PointerCalls(box));

        // Lifted and put down again within a frame: the old press ends, a new one begins.
        world.Input.PointerHeld = true;
        world.Step(0.1f);
        box.Calls.Clear();
        world.Input.PointerHeld = false;
        world.Input.PointerHeld = true;
        world.Step(0.1f);
        Assert.Equal(["Up", "Exit", "Enter", "Down", "Over"], PointerCalls(box));
    }

    /// <summary>Records the primary button's changes as its update sees them.</summary>
    private sealed class ButtonWatch : Component
    {
        public List<string> Seen { get; } = new();
        public override void Update()
        {
            // Asks for the press before the release, so a frame with both is noted as down, up
            // whichever came first. That is why "ud" in the scripts below gives "down@2", "up@2".
            if (World.Input.PointerWentDown) Seen.Add("down@" + World.Frame);
            if (World.Input.PointerWentUp) Seen.Add("up@" + World.Frame);
        }
    }

    public static TheoryData<string, string[], string[]> ButtonScripts => new()
    {
        // per frame: "d" press, "u" release, "du"/"ud" both in that order, "-" nothing; then what a watcher sees
        { "press, hold, release", ["d", "-", "u"], ["down@1", "up@3"] },
        { "press and release in one frame", ["du", "-"], ["down@1", "up@1"] },
        { "release and press again in one frame", ["d", "ud", "u"], ["down@1", "down@2", "up@2", "up@3"] },
        { "no change", ["-", "-"], [] },
    };

    [Theory]
    [MemberData(nameof(ButtonScripts))]
    public void EveryComponentSeesTheButtonChangesOfItsFrameWhateverThePointerHits(string what, string[] frames, string[] seen)
    {
        var (world, _, _) = Scene();
        world.Input.PointerPosition = new Vector2(5, 5); // over nothing
        var watch = world.CreateObject("Watcher").AddComponent(new ButtonWatch());
        // Two watchers, one on the box and one on an object without a collider, must note the same
        // changes, as these do not depend on what the pointer hits.
        var onBox = world.Find("Box")!.AddComponent(new ButtonWatch());
        foreach (var f in frames)
        {
            // A "-" matches neither branch and leaves the pointer as it was.
            foreach (var ch in f)
                if (ch == 'd') world.Input.PointerHeld = true;
                else if (ch == 'u') world.Input.PointerHeld = false;
            world.Step(0.1f);
        }
        Assert.True(seen.SequenceEqual(watch.Seen), what + ": " + string.Join(", ", watch.Seen));
        Assert.Equal(watch.Seen, onBox.Seen);
    }

    [Fact]
    public void AComponentDisabledInTheFrameOfAChangeMissesItAndABlockedPointerShowsNone()
    {
        var (world, _, _) = Scene();
        var watch = world.CreateObject("Watcher").AddComponent(new ButtonWatch());
        world.Step(0.1f);
        watch.Enabled = false;
        world.Input.PointerHeld = true;
        // Frame 2 carries the press while the watcher is off. A change lasts one frame, so
        // switching the watcher on for frame 3 does not bring it back.
        world.Step(0.1f);
        watch.Enabled = true;
        world.Step(0.1f);
        // Blocked before the release is set, so frame 4 hides that change from the watcher, which
        // is enabled by now.
        world.Input.PointerBlocked = true;
        world.Input.PointerHeld = false;
        world.Step(0.1f);
        Assert.Empty(watch.Seen);

        world.Input.PointerBlocked = false;
        world.Input.PointerHeld = true;
        world.Step(0.1f);
        // The release that was hidden still counted: the pointer is up, so setting it to held
        // makes a new press in frame 5.
        Assert.Equal(["down@5"], watch.Seen);
    }

    [Fact]
    public void ABlockedPointerReachesNothing()
    {
        var (world, box, _) = Scene();
        world.Input.PointerPosition = new Vector2(100, 50);
        world.Input.PointerHeld = true;
        world.Input.PointerBlocked = true;
        world.Step(0.1f);
        // The pointer is held right over the box, so the block alone keeps the calls away.
        Assert.Empty(PointerCalls(box));
    }

    [Fact]
    public void CameraWorldToScreenAndBackRoundTrip()
    {
        var (world, _, camera) = Scene();
        camera.Transform.Position = new Vector3(1, 2, -3);
        camera.Transform.EulerAngles = new Vector3(10, 20, 0);
        var point = new Vector3(2, 1, 6);

        // Besides the pixel the result carries the depth in Z. ScreenToWorldPoint needs it,
        // because a pixel alone only fixes a line.
        var screen = camera.WorldToScreenPoint(point);
        var back = camera.ScreenToWorldPoint(screen);

        Assert.Equal(Kit.Round(point, 3), Kit.Round(back, 3));
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var along = Vector3.Normalize(point - ray.Origin);
        // Two unit vectors with a dot product near 1 point the same way, so the ray through the
        // pixel passes through the point.
        Assert.True(Vector3.Dot(along, ray.Direction) > 0.99999f);
    }

    [Fact]
    public void ScreenPixelsStartBottomLeftWithYUp()
    {
        var (_, _, camera) = Scene();
        // Straight ahead lands in the middle of the 200 by 100 screen, with the distance of 5 as
        // Z.
        Assert.Equal(new Vector3(100, 50, 5), Kit.Round(camera.WorldToScreenPoint(new Vector3(0, 0, 5))));
        var above = camera.WorldToScreenPoint(new Vector3(0, 1, 5));
        var right = camera.WorldToScreenPoint(new Vector3(1, 0, 5));
        Assert.True(above.Y > 50 && right.X > 100);
    }

    [Fact]
    public void AccelerometerSamplesLastOneFrame()
    {
        var world = new TestWorld(0).World;
        world.Input.AddAcceleration(new Vector3(0, -1, 0), 0.01f);
        world.Input.AddAcceleration(new Vector3(0.5f, -1, 0), 0.01f);
        Assert.Equal(2, world.Input.AccelerationSamples.Count);
        world.Step(0.02f);
        // The list is emptied by the step, while the latest reading, checked next, stays
        // available.
        Assert.Empty(world.Input.AccelerationSamples);
        Assert.Equal(new Vector3(0.5f, -1, 0), world.Input.Acceleration);
    }
}

public class WorldServicesTests
{
    [Fact]
    public void TheClockCountsFramesWith32BitDurations()
    {
        var world = new TestWorld(0).World;
        world.Step(0.02f);
        // Time is the moment the frame began, so it is still 0 after the first step; that step's
        // 0.02 shows up only in the second frame.
        Assert.Equal((1, 0f, 0.02f), (world.Frame, world.Time, world.DeltaTime));
        world.Step(0.05f);
        Assert.Equal((2, 0.02f, 0.05f), (world.Frame, world.Time, world.DeltaTime));
    }

    [Fact]
    public void TheSameSeedGivesTheSameRandomNumbers()
    {
        var a = new TestWorld(42).World;
        var b = new TestWorld(42).World;
        Assert.Equal(Enumerable.Range(0, 10).Select(_ => a.Random.Next(1, 7)), Enumerable.Range(0, 10).Select(_ => b.Random.Next(1, 7)));
    }

    [Fact]
    public void ASceneSwitchAskedForInAFrameHappensAtItsEndAndAnUnknownSceneIsLogged()
    {
        var log = new MemoryLogSink();
        var world = new TestWorld(0).World;
        world.Log = log;
        var scene = new SceneBlueprint("Letters");
        scene.Objects.Add(new ObjectBlueprint { Name = "A" });
        // A provider answers null for a name it does not know, and the world turns that into the
        // logged error below.
        world.SceneProvider = name => name == "Letters" ? scene : null;
        var old = world.CreateObject("Old");
        bool sawOldAfterRequest = false;
        world.CreateObject("Switcher").AddComponent(new Probe()).OnUpdate = () =>
        {
            world.LoadScene("Letters");
            // Looked at after the request in the same update: the old scene must stay whole until
            // the frame ends.
            sawOldAfterRequest = SceneObject.Exists(old);
        };

        world.Step(0.1f);

        Assert.True(sawOldAfterRequest);
        Assert.Equal("Letters", world.SceneName);
        Assert.False(SceneObject.Exists(old));
        Assert.NotNull(world.Find("A"));
        world.LoadScene("Nowhere");
        Assert.Contains("Nowhere", Assert.Single(log.At(LogLevel.Error)));
        // A failed request leaves the current scene in place.
        Assert.Equal("Letters", world.SceneName);
    }

    [Fact]
    public void AudioSourcesPlayForTheClipsLengthOnEngineTimeThroughTheOutput()
    {
        var output = new RecordingOutput();
        var world = new TestWorld(0).World;
        world.AudioOutput = output;
        var source = world.CreateObject("o").AddComponent(new AudioSource { Clip = new AudioClip("Audio/A", 0.25f), Volume = 0.5f });
        world.Step(0.1f);
        // Played at time 0, with a clip 0.25 s long. The next steps run at 0.1 and 0.2, where it
        // still sounds, and then at 0.3, where it has ended.
        source.Play();

        Assert.True(source.IsPlaying);
        Assert.Same(source, Assert.Single(output.Played));
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.True(source.IsPlaying);
        world.Step(0.1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void QuitIsARequest()
    {
        var world = new TestWorld(0).World;
        world.Quit();
        Assert.True(world.QuitRequested);
    }

    /// <summary>
    /// Only notes what it is asked to play and never reports an end, so the source has to work out
    /// its end from the engine's clock.
    /// </summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        public List<AudioSource> Played { get; } = new();
        public void Play(AudioSource source) => Played.Add(source);
        public void Stop(AudioSource source) { }
    }
}

public class PhysicsTests
{
    private sealed class TriggerLog : Component
    {
        public List<string> Calls { get; } = new();
        public override void OnTriggerEnter(SceneObject other) => Calls.Add("Enter " + other.Name);
        public override void OnTriggerStay(SceneObject other) => Calls.Add("Stay " + other.Name);
        public override void OnTriggerExit(SceneObject other) => Calls.Add("Exit " + other.Name);
    }

    [Fact]
    public void RaysHitTheClosestColliderWithoutLengthLimitAndSkipTheIgnoreLayer()
    {
        var world = new TestWorld(0).World;
        // The collider keeps its default size of one unit, so a box at z has its near face half a
        // unit closer: 9.5 for the one at 10.
        SceneObject Box(string name, float z)
        {
            var o = world.CreateObject(name);
            o.Transform.Position = new Vector3(0, 0, z);
            o.AddComponent(new BoxCollider());
            return o;
        }
        var near = Box("Near", 10);
        // Far enough away that a ray with some ordinary length limit would miss it.
        Box("Far", 5000);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(world.Physics.Raycast(ray, out var hit));
        Assert.Same(near, hit.Collider.SceneObject);
        Assert.Equal(9.5f, hit.Distance, 3);

        // The near box stays where it is; only its layer lets the ray through to the far one.
        near.Layer = SceneObject.IgnoreRaycastLayer;
        Assert.True(world.Physics.Raycast(ray, out hit));
        Assert.Equal("Far", hit.Collider.SceneObject.Name);
        Assert.False(world.Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _));
    }

    [Fact]
    public void TriggersReportEnterStayAndExitAlsoForObjectsMovedByPosition()
    {
        var world = new TestWorld(0).World;
        var volume = world.CreateObject("Volume");
        // Reaches one unit from the centre on each side, so the block at x = 5 starts well
        // outside.
        volume.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2) });
        var log = volume.AddComponent(new TriggerLog());
        var block = world.CreateObject("Block");
        block.Transform.Position = new Vector3(5, 0, 0);
        block.AddComponent(new SphereCollider());

        world.Step(0.02f);
        // Moved by setting its position, with no rigid body on either object, and the step must
        // still notice the overlap.
        block.Transform.Position = Vector3.Zero;
        world.Step(0.02f);
        world.Step(0.02f);
        block.Transform.Position = new Vector3(5, 0, 0);
        world.Step(0.02f);

        // One call for each step after the first: Enter in the second, Stay in the third, Exit in
        // the fourth. The frame of an Enter brings no Stay.
        Assert.Equal(["Enter Block", "Stay Block", "Exit Block"], log.Calls);
    }

    [Fact]
    public void RaysHitTriggerVolumesOnlyWhileThePhysicsSettingSaysSo()
    {
        var world = new TestWorld(0).World;
        var volume = world.CreateObject("Volume");
        volume.Transform.Position = new Vector3(0, 0, 5);
        volume.AddComponent(new BoxCollider { IsTrigger = true });
        var wall = world.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 10);
        wall.AddComponent(new BoxCollider());
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(world.Physics.Raycast(ray, out var hit));
        // The trigger stands in front of the wall and is hit without any setting having been
        // touched, so hitting triggers is the default.
        Assert.Same(volume, hit.Collider.SceneObject);
        world.Physics.QueriesHitTriggers = false;
        Assert.True(world.Physics.Raycast(ray, out hit));
        Assert.Same(wall, hit.Collider.SceneObject);

        // Each scene brings its own setting.
        world.LoadSceneNow(new SceneBlueprint("Hits") { QueriesHitTriggers = true });
        // The setting was false just before, so true can only have come from the scene.
        Assert.True(world.Physics.QueriesHitTriggers);
        world.LoadSceneNow(new SceneBlueprint("Passes") { QueriesHitTriggers = false });
        Assert.False(world.Physics.QueriesHitTriggers);
    }

    [Fact]
    public void APushedBodyRisesAndFallsEveryFrameUnderGravityWhilePlainObjectsStay()
    {
        const float dt = 1f / 60f;
        var world = new TestWorld(0).World;
        world.Physics.Gravity = Vector3.Zero;
        var button = world.CreateObject("Button");
        var body = button.AddComponent(new Rigidbody());
        var plain = world.CreateObject("Plain");
        plain.Transform.Position = new Vector3(3, 4, 5);
        world.Step(dt);
        // A body with neither gravity nor a push stays at rest, which gives the formula below a
        // start at zero height and speed.
        Assert.Equal(Vector3.Zero, button.Transform.Position);

        // Released: gravity on and one push, as a start button does.
        world.Physics.Gravity = new Vector3(0, -5, 0);
        body.AddForce(new Vector3(0, 200, 0));
        float top = 0f;
        for (int n = 1; n <= 180; n++)
        {
            world.Step(dt);
            // The push acts over the first step only, gravity over every step: y = dt² Σ (200 - 5k).
            float expected = dt * dt * (200f * n - 5f * n * (n + 1) / 2f);
            // Speed is changed before position in each step, which is why the sum starts at k = 1.
            // The rise ends at n = 40, where 200 - 5k reaches 0: (8000 - 4100) / 3600, about 1.08.
            // At n = 180 the height is about -12.6, which agrees with the bounds after the loop.
            Assert.Equal(expected, button.Transform.Position.Y, 1e-3f);
            top = MathF.Max(top, button.Transform.Position.Y);
        }
        Assert.InRange(top, 1f, 1.3f);
        Assert.True(button.Transform.Position.Y < -10f);
        // Without a rigid body, gravity does not move an object.
        Assert.Equal(new Vector3(3, 4, 5), plain.Transform.Position);
    }

    [Fact]
    public void GravityAndAForceAddedOnceMoveARigidBodyInTheFixedStep()
    {
        var world = new TestWorld(0).World;
        world.Physics.Gravity = new Vector3(0, -10, 0);
        var body = world.CreateObject("Ball").AddComponent(new Rigidbody());
        body.AddForce(new Vector3(0, 20, 0));
        world.Step(0.5f);
        // 0.5 s of force 20 against gravity 10 gives 0.5 × (20 - 10) = 5.
        Assert.Equal(new Vector3(0, 5, 0), body.Velocity);
        world.Step(0.5f);
        // The force is used up by the first step, so gravity alone takes 0.5 × 10 from the 5 and
        // leaves 0. A force that lasted would have made it 10.
        Assert.Equal(Vector3.Zero, body.Velocity);
    }
}

public class CameraFramingTests
{
    /// <summary>
    /// A camera framed for 16:9 keeps the sides of that view at the screen's sides on narrower screens (seeing more
    /// above and below) and keeps its vertical view on wider ones.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1280, 800)]
    [InlineData(600, 900)]
    [InlineData(2560, 1080)]
    public void AViewFramedForAnAspectKeepsItsSidesOnNarrowerScreens(int width, int height)
    {
        var world = new TestWorld(0).World;
        world.ScreenWidth = width;
        world.ScreenHeight = height;
        var cam = world.CreateObject("Cam").AddComponent(new Camera { FieldOfView = 60, MinAspect = 16f / 9f });
        // Half of the 60 degree view. At depth 10 the framed view reaches about 5.77 up and 10.26
        // to the side, and the two points below lie on those edges.
        float tan = MathF.Tan(30f * MathUtil.Deg2Rad);
        var side = cam.WorldToScreenPoint(new Vector3(10 * tan * 16f / 9f, 0, 10));
        var top = cam.WorldToScreenPoint(new Vector3(0, 10 * tan, 10));
        // The small margin keeps 1280 by 720, which is exactly 16:9, from being counted as
        // narrower through rounding.
        bool narrower = (float)width / height < 16f / 9f - 1e-4f;
        if (narrower)
        {
            // The framed side falls on the screen's edge and the framed top inside the picture. At
            // 1024 by 768 the top point lands at 384 + 288 = 672, with more view above it.
            Assert.Equal(width, side.X, 0.5f);
            Assert.InRange(top.Y, height / 2f, height - 1f);
        }
        else
        {
            // Here the top is the fixed edge. At 2560 by 1080 the side point lands at 1280 + 960 =
            // 2240, short of the screen's edge; at 16:9 it lies on the edge, hence the half pixel
            // allowed.
            Assert.Equal(height, top.Y, 0.5f);
            Assert.InRange(side.X, width / 2f, width + 0.5f);
        }
        // Picking goes through the same view.
        var ray = cam.ScreenPointToRay(new Vector2(side.X, side.Y));
        // The ray has to use the widened view too, or taps on a narrow screen would miss what is
        // drawn there.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(10 * tan * 16f / 9f, 0, 10)), ray.Direction) > 0.99999f);
    }
}
