using System.Runtime.CompilerServices;
using Alphabet.Engine;

namespace Alphabet.Tests.Engine;

/// <summary>
/// A scene big enough that its components are made side by side: each object still gets the components of its
/// own blueprint, in order, and a creation that fails stops the scene where making it in order would have.
/// </summary>
public class SceneStartTests
{
    private sealed class Numbered(int number) : Component
    {
        public int Number { get; } = number;
        public int AwokenAfter { get; private set; } = -1;
        public override void Awake() => AwokenAfter = World.Objects.Count;
    }

    /// <summary>
    /// Objects with children, two numbered components each; the number <paramref name="failing"/> cannot be made.
    /// Every one made, on any thread, is counted in <paramref name="made"/>.
    /// </summary>
    private static SceneBlueprint Scene(int objects, int failing = -1, string name = "Many", StrongBox<int>? made = null)
    {
        var scene = new SceneBlueprint(name);
        int next = 0;
        ComponentBlueprint Make()
        {
            int n = next++;
            return new ComponentBlueprint("Numbered", () =>
            {
                if (made is not null) Interlocked.Increment(ref made.Value);
                return n == failing ? throw new InvalidOperationException($"component {n} cannot be made") : new Numbered(n);
            });
        }
        for (int i = 0; i < objects; i++)
        {
            var bp = new ObjectBlueprint { Name = "O" + i, Components = { Make() } };
            var child = new ObjectBlueprint { Name = "C" + i, Components = { Make(), Make() } };
            bp.Children.Add(child);
            bp.Components.Add(Make());
            scene.Objects.Add(bp);
        }
        return scene;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(200)]
    public void EveryObjectGetsItsOwnComponentsInOrderAndTheyWakeOnceAllAreThere(int objects)
    {
        var world = new TestWorld(0).World;
        world.CreateObject("Old");
        world.LoadSceneNow(Scene(objects));

        Assert.Equal(2 * objects, world.Objects.Count);
        Assert.DoesNotContain(world.Objects, o => o.Name == "Old");
        for (int i = 0; i < objects; i++)
        {
            var parent = world.Objects[2 * i];
            var child = world.Objects[2 * i + 1];
            Assert.Equal(("O" + i, "C" + i), (parent.Name, child.Name));
            // Numbers go parent first, then its child, as the blueprints were read.
            Assert.Equal([4 * i, 4 * i + 3], parent.Components.OfType<Numbered>().Select(c => c.Number));
            Assert.Equal([4 * i + 1, 4 * i + 2], child.Components.OfType<Numbered>().Select(c => c.Number));
        }
        Assert.All(world.Objects.SelectMany(o => o.Components.OfType<Numbered>()), c => Assert.Equal(2 * objects, c.AwokenAfter));
    }

    private sealed class Asker(params string[] scenes) : Component
    {
        public override void Update()
        {
            if (World.Frame == 2) foreach (var s in scenes) World.LoadScene(s);
        }
    }

    [Fact]
    public void OfTwoSwitchesAskedInOneFrameTheLastIsBuiltAndWhatWasBegunForTheFirstIsDropped()
    {
        var world = new TestWorld(0).World;
        // The first scene's making fails, but it is never built, so nothing of it is thrown or seen.
        var first = Scene(200, failing: 7, name: "First");
        var second = Scene(100, name: "Second");
        var asked = new List<string>();
        world.SceneProvider = name =>
        {
            asked.Add(name);
            return name == "First" ? first : name == "Second" ? second : null;
        };
        world.CreateObject("Asker").AddComponent(new Asker("First", "Second"));
        world.Step(1f / 60f);
        world.Step(1f / 60f);

        Assert.Equal(["First", "Second"], asked);
        Assert.Equal(("Second", 200), (world.SceneName, world.Objects.Count));
        Assert.Equal(Enumerable.Range(0, 400), world.Objects.SelectMany(o => o.Components.OfType<Numbered>()).Select(c => c.Number).Order());
    }

    private sealed class Watcher : Component
    {
        public readonly List<bool> Seen = [];
        public override void OnDisable() => Seen.Add(World.SceneGoing);
        public override void OnDestroy() => Seen.Add(World.SceneGoing);
    }

    [Fact]
    public void OnlyAWholeSceneGoingSaysSo()
    {
        var world = new TestWorld(0).World;
        var alone = world.CreateObject("Alone").AddComponent(new Watcher());
        var rest = world.CreateObject("Rest").AddComponent(new Watcher());
        world.Destroy(alone.SceneObject);
        world.Step(1f / 60f);
        world.LoadSceneNow(Scene(3));

        // Taken down alone, a component must undo its links into the scene; with the whole scene, it need not.
        Assert.Equal([false, false], alone.Seen);
        Assert.Equal([true, true], rest.Seen);
        Assert.False(world.SceneGoing);
    }

    [Theory]
    [InlineData(3, 5)]
    [InlineData(200, 0)]
    [InlineData(200, 413)]
    [InlineData(200, 799)]
    public void AFailedCreationStopsTheSceneAtThatComponent(int objects, int failing)
    {
        var world = new TestWorld(0).World;
        var e = Assert.Throws<InvalidOperationException>(() => world.LoadSceneNow(Scene(objects, failing)));
        Assert.Equal($"component {failing} cannot be made", e.Message);

        // What was built before it stays as building in order left it: the objects up to the one it belongs to,
        // with the components before it, none of them woken.
        int owner = failing / 4 * 2 + (failing % 4 is 1 or 2 ? 1 : 0);
        Assert.Equal(owner + 1, world.Objects.Count);
        var made = world.Objects.SelectMany(o => o.Components.OfType<Numbered>()).Select(c => c.Number).Order();
        Assert.Equal(Enumerable.Range(0, 4 * objects).Where(n => Built(n, failing)), made);
        Assert.All(world.Objects.SelectMany(o => o.Components.OfType<Numbered>()), c => Assert.Equal(-1, c.AwokenAfter));
    }

    /// <summary>Whether component <paramref name="n"/> was made before <paramref name="failing"/> in building order.</summary>
    private static bool Built(int n, int failing)
    {
        // Building order per pair: the parent's two (4i, 4i+3), since an object's components come before its
        // children's, then the child's (4i+1, 4i+2).
        static int Rank(int c) => (c % 4) switch { 0 => c, 3 => c - 2, _ => c + 1 };
        return Rank(n) < Rank(failing);
    }

    /// <summary>Names scenes it may switch to, as a start button's graph does.</summary>
    private sealed class Switcher(params string[] scenes) : Component, ISceneSwitcher
    {
        public void AddScenesItMayLoad(ICollection<string> into) { foreach (var s in scenes) into.Add(s); }
    }

    /// <summary>
    /// A world in a scene with a button, in the middle of the view, whose switcher names <paramref name="named"/>,
    /// the provider knowing <paramref name="known"/>.
    /// </summary>
    private static World Caller(string[] named, params SceneBlueprint[] known)
    {
        var world = new TestWorld(0).World;
        var caller = new SceneBlueprint("Caller");
        caller.Objects.Add(new ObjectBlueprint
        {
            Name = "Camera", Tag = "MainCamera", Position = new System.Numerics.Vector3(0, 0, -10),
            Components = { new ComponentBlueprint("Camera", () => new Camera()) },
        });
        caller.Objects.Add(new ObjectBlueprint
        {
            Name = "Button",
            Components = { new ComponentBlueprint("BoxCollider", () => new BoxCollider()), new ComponentBlueprint("Switcher", () => new Switcher(named)) },
        });
        world.SceneProvider = name => name == "Caller" ? caller : known.FirstOrDefault(s => s.Name == name);
        world.LoadScene("Caller");
        world.Step(1f / 60f);
        return world;
    }

    /// <summary>The finger down on the middle of the view (the button) for a frame, then until what it began is made.</summary>
    private static void PressAndWait(World world, float x = 640)
    {
        world.Input.PointerPosition = new System.Numerics.Vector2(x, 360);
        world.Input.PointerHeld = true;
        world.Step(1f / 60f);
        while (!world.AheadMade) Thread.Sleep(1);
    }

    [Fact]
    public void APressMakesTheScenesItsObjectNamesAheadAndTheSwitchTakesThemAsTheyWouldHaveBeenMade()
    {
        var made = new StrongBox<int>();
        var next = Scene(100, name: "Next", made: made);
        var world = Caller(["Nowhere", "Next", "Next", "Caller"], next);
        // A press beside the button makes nothing ahead.
        PressAndWait(world, x: 40);
        Assert.Empty(world.ScenesAhead);
        world.Input.PointerHeld = false;
        world.Step(1f / 60f);

        PressAndWait(world);
        // A name no scene has is passed over, a scene named twice is made once; the scene itself may be named too.
        Assert.Equal(["Next", "Caller"], world.ScenesAhead);
        Assert.Equal(400, made.Value);
        world.LoadScene("Next");

        // Nothing was made in the switch, and the scene is what a switch that makes its own builds.
        Assert.Equal(400, made.Value);
        Assert.Empty(world.ScenesAhead);
        var fresh = new TestWorld(0).World;
        fresh.LoadSceneNow(next);
        Assert.Equal(Shape(fresh), Shape(world));
    }

    private static IEnumerable<string> Shape(World w) =>
        w.Objects.Select(o => o.Name + ":" + string.Join(",", o.Components.OfType<Numbered>().Select(c => $"{c.Number}/{c.AwokenAfter}")));

    [Fact]
    public void WhatWasMadeAheadIsDroppedWhenTheSceneGoesAndNotTakenForAnotherBlueprintOfTheSameName()
    {
        var made = new StrongBox<int>();
        var next = Scene(100, name: "Next", made: made);
        var world = Caller(["Next"], next);
        PressAndWait(world);
        Assert.Equal(["Next"], world.ScenesAhead);

        // A scene of the same name that is another blueprint is made afresh.
        world.LoadSceneNow(Scene(10, name: "Next"));
        Assert.Empty(world.ScenesAhead);
        Assert.Equal(20, world.Objects.Count);
        // The batch was given up: switching to its blueprint now makes it again.
        world.LoadSceneNow(next);
        Assert.Equal(800, made.Value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(413)]
    [InlineData(799)]
    public void AFailedCreationMadeAheadStopsTheSceneAtThatComponentWhenItIsTaken(int failing)
    {
        var world = Caller(["Bad"], Scene(200, failing, name: "Bad"));
        PressAndWait(world);
        Assert.Equal(["Bad"], world.ScenesAhead);

        var e = Assert.Throws<InvalidOperationException>(() => world.LoadScene("Bad"));
        Assert.Equal($"component {failing} cannot be made", e.Message);
        Assert.Equal(failing / 4 * 2 + (failing % 4 is 1 or 2 ? 1 : 0) + 1, world.Objects.Count);
    }

    [Fact]
    public void ScenesBeyondTheMostComponentsAheadAreLeftToBeMadeWhenAskedFor()
    {
        // 4 components an object: scenes of a third of the bound each, so the third does not fit beside the first two.
        int objects = World.MostComponentsAhead / 12 + 1;
        var scenes = new[] { Scene(objects, name: "One"), Scene(objects, name: "Two"), Scene(objects, name: "Three"), Scene(1, name: "Small") };
        var world = Caller(["One", "Two", "Three", "Small"], scenes);
        PressAndWait(world);
        Assert.Equal(["One", "Two", "Small"], world.ScenesAhead);

        world.LoadScene("Three");
        Assert.Equal(("Three", 2 * objects), (world.SceneName, world.Objects.Count));
    }
}
