using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Shell;

namespace Alphabet.Tests.Shell;

/// <summary>
/// Frames are the World's: its first Step is frame 1. The dome's frame-event source sits before the
/// graph's host, so in every frame the source's update (pointer turn, cycle gate) comes ahead of the
/// graph's frame step, and the first cycle starts in frame 1. A timeline that counts the cycle's start
/// as frame 0 therefore reads one lower than the frames asserted here.
/// </summary>
public class SkyDomeTests
{
    private const float Dt = 0.25f;

    private sealed class Sky
    {
        public readonly TestWorld W;
        public readonly SceneObject Dome;
        public readonly MeshRenderer Renderer = new() { Mesh = MeshKind.Dome, Materials = new Material?[1] };
        public readonly CharacterLookAtScript_Component Host = new();
        public readonly Material[] Skies = new Material[4];

        public Sky(int seed)
        {
            W = new TestWorld(seed).WithMaster();
            for (int i = 0; i < 4; i++)
                W.World.Resources.Set($"Model/SkyMaterial_{i + 1}", Skies[i] = new Material($"Model/SkyMaterial_{i + 1}") { Kind = MaterialKind.Gradient });
            W.World.Resources.Set("Audio/Airplane-FlyBy", new AudioClip("Audio/Airplane-FlyBy", 6f));
            W.Template("Bird_15");
            W.Template("Bird_5");
            W.Template("Aeroplane");
            Dome = W.Object("SkyDome", Vector3.Zero, new Alphabet.Game.Graphs.Runtime.FrameEvents(), Renderer, Host);
        }

        public SceneObject Aeroplane => W.Recorder.Of("spawn", "Aeroplane").Single().Object!;
    }

    [Fact]
    public void OneCycleRunsItsBirdsAndItsAeroplaneOnTheFrameTimeline()
    {
        var sky = new Sky(seed: 1); // this seed draws the aeroplane in the first cycle
        var trace = sky.W.Recorder;
        sky.W.Step(Dt, 121);
        var plane = sky.Aeroplane;
        Assert.Equal(121, trace.Of("spawn", "Aeroplane").Single().Frame);
        Assert.Equal(new Vector3(20, 10, 20), plane.Transform.Position);

        sky.W.Step(Dt); // frame 122: turned and launched, not yet moved
        Turns.Equal(new Vector3(-90, 0, 0), plane.Transform.Rotation);
        Assert.Equal(new Vector3(20, 10, 20), plane.Transform.Position);
        sky.W.Step(Dt);
        Assert.NotEqual(new Vector3(20, 10, 20), plane.Transform.Position);

        sky.W.Step(Dt, 400 - 123);
        Assert.Equal([1, 246], trace.Frames("spawn", "Bird_15"));
        Assert.Equal([121], trace.Frames("destroy", "Bird_15")[..1]);
        Assert.Equal([125], trace.Frames("spawn", "Bird_5")[..1]);
        Assert.Equal([245], trace.Frames("destroy", "Bird_5")[..1]);
        Assert.Equal(141, trace.Of("clip", "Audio/Airplane-FlyBy").First().Frame);
        var arrival = trace.Of("arrive").First(e => e.Object == plane);
        Assert.Equal((182, new Vector3(-25, 3, 8)), (arrival.Frame, arrival.Position));
        Assert.Equal(306, trace.Events.Single(e => e.Kind == "destroy" && e.Object == plane).Frame);
        Assert.Empty(sky.W.Errors);
    }

    [Fact]
    public void BirdsAreTurnedToFaceAlongTheirPathWhereTheySpawn()
    {
        var sky = new Sky(seed: 0);
        sky.W.Step(Dt);
        var bird = sky.W.Recorder.Of("spawn", "Bird_15").Single().Object!;
        Assert.Equal(new Vector3(40, 0, 0), bird.Transform.Position);
        Turns.Equal(new Vector3(0, -90, 0), bird.Transform.Rotation);
    }

    [Fact]
    public void ATapWhileTheFirstBirdIsOutLetsTheCycleEndButStartsNoOther()
    {
        var sky = new Sky(seed: 1);
        sky.W.Step(Dt, 10);
        sky.Host.BirdRotStateAnim = false; // what a touch square's tap pushes
        sky.W.Step(Dt, 600);

        var trace = sky.W.Recorder;
        Assert.Equal([1], trace.Frames("spawn", "Bird_15"));
        Assert.Equal([125], trace.Frames("spawn", "Bird_5"));
        Assert.Equal([245], trace.Frames("destroy", "Bird_5"));
        Assert.Single(trace.Of("spawn", "Aeroplane"));
        Assert.Single(trace.Of("destroy", "Aeroplane"));
        Assert.True(sky.Host.BirdAnim); // ready, but held back by the cleared flag
    }

    [Fact]
    public void OverManyCyclesSomeHaveAnAeroplaneAndNeverAreTwoOut()
    {
        var sky = new Sky(seed: 7);
        int most = 0;
        for (int i = 0; i < 245 * 30; i++)
        {
            sky.W.Step(Dt);
            most = Math.Max(most, sky.W.World.Objects.Count(o => o.Name == "Aeroplane"));
        }
        int cycles = sky.W.Recorder.Of("spawn", "Bird_15").Count();
        int planes = sky.W.Recorder.Of("spawn", "Aeroplane").Count();
        Assert.Equal(30, cycles);
        Assert.InRange(planes, 4, 18);
        Assert.Equal(1, most);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(300f, 150f)]
    [InlineData(720f, 360f)]
    public void ThePointerTurnsTheDomeToHalfItsHorizontalPosition(float x, float degrees)
    {
        var sky = new Sky(seed: 0);
        sky.W.World.Input.PointerPosition = new Vector2(x, 100);
        sky.W.Step(Dt);
        Turns.Equal(new Vector3(0, degrees, 0), sky.Dome.Transform.Rotation);

        // Moving only vertically changes nothing; a turn given by anything else lasts one frame.
        sky.W.World.Input.PointerPosition = new Vector2(x, 600);
        sky.Dome.Transform.Rotation = MathUtil.Euler(30, 10, 0);
        sky.W.Step(Dt);
        Turns.Equal(new Vector3(0, degrees, 0), sky.Dome.Transform.Rotation);
    }

    [Fact]
    public void EachEnablingPutsOneOfTheFourSkiesOnTheDomeAndAllFourTurnUp()
    {
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 40; seed++)
        {
            var sky = new Sky(seed);
            var picked = sky.Renderer.Materials[0];
            Assert.Contains(picked, sky.Skies);
            Assert.Same(picked, sky.Host.SkyboxMaterial);
            seen.Add(picked!.Name);
        }
        Assert.Equal(4, seen.Count);
    }
}
