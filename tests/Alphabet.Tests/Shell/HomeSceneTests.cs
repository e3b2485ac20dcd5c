using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Shell;

namespace Alphabet.Tests.Shell;

/// <summary>The shipped scene "Home", loaded from assets/.</summary>
public class HomeSceneTests
{
    private const float Dt = 1 / 60f;

    private static TestWorld Load()
    {
        var w = TestWorld.FromAssets("Home", seed: 5);
        w.Dt = Dt;
        return w;
    }

    private static bool OnScreen(World world, Vector3 point)
    {
        var p = world.MainCamera!.WorldToScreenPoint(point);
        return p.Z > 0 && p.X > 0 && p.X < world.ScreenWidth && p.Y > 0 && p.Y < world.ScreenHeight;
    }

    [Fact]
    public void HomeRuns300FramesWithItsSkyBirdsAeroplaneAndAdvertsAndLogsNothingWrong()
    {
        var w = Load();
        var (world, log) = (w.World, w.Log);
        for (int i = 0; i < 300; i++)
        {
            world.Input.PointerPosition = new Vector2(i * 4 % world.ScreenWidth, 300);
            if (i % 20 == 0) world.Input.AddAcceleration(new Vector3(MathF.Sin(i), -1, 0), Dt);
            world.Step(Dt);
        }
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);

        var managers = world.Objects.Select(o => o.GetComponent<AdvertManager>()).OfType<AdvertManager>().ToArray();
        Assert.Equal(3, managers.Length);
        Assert.All(managers, m => Assert.False(string.IsNullOrEmpty(m.InterstitialAdID)));
        Assert.True(AdvertisingService.Local(world)!.IsLoaded(managers[0].MyinterstitialAd!));

        // What flies is where the child can see it.
        var bird = world.Objects.Single(o => o.Name == "Bird_15");
        Assert.True(OnScreen(world, bird.Children[0].Transform.Position), "the first bird is out of view");
        var plane = world.Objects.Single(o => o.Name == "Aeroplane");
        Assert.True(OnScreen(world, plane.Transform.Position), "the fly-by aeroplane is out of view");
        Assert.True(world.Find("TiltBalloon")!.Transform.Rotation != Quaternion.Identity);
    }

    [Fact]
    public void AFrameBetweenTheStagesOfTheFlyByAndTheBirdCycleAllocatesNothing()
    {
        var world = Load().World;
        world.Observer = NullObserver.Instance; // the recorder's own lists would be counted
        // pointer turn, cycle gate, tilt windows, flight, scenery, adverts' ticks, publishing
        void Frames()
        {
            for (int i = 0; i < 100; i++)
            {
                world.Input.PointerPosition = new Vector2(i * 7, 200);
                world.Step(Dt);
            }
        }
        // The first pass pays for whatever is made once per process (lazy statics, first calls).
        Frames();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames();
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void EveryButtonAndTouchSquareIsInViewAndAPressOnItsCentreReachesIt()
    {
        var w = Load();
        var world = w.World;
        world.Step(Dt);
        var dome = world.Find("/SkyDome")!;
        var components = dome.Components.ToList();
        int host = components.FindIndex(c => c is CharacterLookAtScript_Component);
        Assert.InRange(components.FindIndex(c => c is FrameEvents), 0, host - 1);
        Assert.Equal(MeshKind.Dome, dome.GetComponent<MeshRenderer>()!.Mesh);
        Assert.NotNull(world.MainCamera!.SceneObject.GetComponent<MainScript_Component>());

        var scenes = new List<string>();
        var targets = new List<SceneObject>();
        foreach (var o in world.Objects)
        {
            if (o.GetComponent<StartBtn_LoadScene_Component>() is { } b) { scenes.Add(b.SceneName); targets.Add(o); }
            if (o.GetComponent<QuitBtn_Script_Component>() is not null) targets.Add(o);
        }
        foreach (var s in HomeScript.Squares) targets.Add(world.Find(s.Square)!);
        Assert.Equal(["Letters", "Presentation", "SmallLetters"], scenes.Order());
        Assert.All(scenes, s => Assert.NotNull(world.SceneProvider!(s)));

        // The button at the back of the ring is hidden by the one in front; the rest can be touched.
        foreach (var o in targets.Where(o => o.Name != "PresentationButton"))
        {
            Assert.True(OnScreen(world, o.Transform.Position), $"{o.Name} is out of view");
            Assert.NotNull(o.GetComponent<MeshRenderer>());
            var p = world.MainCamera.WorldToScreenPoint(o.Transform.Position);
            Assert.True(world.Physics.Raycast(world.MainCamera.ScreenPointToRay(new Vector2(p.X, p.Y)), out var hit), o.Name);
            Assert.Same(o, hit.Collider.SceneObject);
        }
    }

    [Fact]
    public void AHalfTurnBringsThePresentationButtonToTheFrontAndStopsTheBirds()
    {
        var w = Load();
        var world = w.World;
        world.Step(Dt);
        var front = world.Find("LettersButton")!.Transform.Position;
        w.Tap(world.Find("TouchSquare_3")!.Transform.Position);
        w.Step();
        for (int i = 0; i < 70; i++) world.Step(Dt);

        Turns.Equal(Turns.AboutY(180), world.Find("HomeRing")!.Transform.Rotation);
        Assert.False(world.Find("/SkyDome")!.GetComponent<CharacterLookAtScript_Component>()!.BirdRotStateAnim);
        var p = world.MainCamera!.WorldToScreenPoint(front);
        Assert.True(world.Physics.Raycast(world.MainCamera.ScreenPointToRay(new Vector2(p.X, p.Y)), out var hit));
        Assert.Equal("PresentationButton", hit.Collider.SceneObject.Name);
    }

    [Fact]
    public void TheLettersButtonOpensTheLettersScene()
    {
        var w = Load();
        var (world, log) = (w.World, w.Log);
        world.Step(Dt);
        w.Tap(world.Find("LettersButton")!.Transform.Position);
        w.Step();
        Assert.Equal("Letters", world.SceneName);
        Assert.Empty(log.At(LogLevel.Error));
    }
}
