using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Shell;

namespace Alphabet.Tests.Shell;

/// <summary>
/// The first copy is made while the graph is enabled, before any frame; its finished spawning comes
/// in the graph's first frame step, which is the World's frame 1 and step 1 of the first cycle.
/// </summary>
public class FlyByTests
{
    private const float Dt = 0.5f;

    private static TestWorld FlyBy(float clipSeconds, bool withTemplate = true, bool withClip = true)
    {
        var w = new TestWorld(0).WithMaster();
        if (withClip) w.World.Resources.Set("Audio/Airplane-FlyBy", new AudioClip("Audio/Airplane-FlyBy", clipSeconds));
        if (withTemplate) w.Template("Aeroplane");
        w.Object("FlyBy", new Vector3(3, 3, 3), new BirdAeroplane_Script_Component());
        return w;
    }

    // A clip longer than 11 s is still playing when its copy goes; the cycle must not stall on it.
    [Theory]
    [InlineData(3f)]
    [InlineData(20f)]
    public void ACycleIs31StepsTiltedFlownSoundedLeftAndReplaced(float clipSeconds)
    {
        var w = FlyBy(clipSeconds);
        var first = w.Recorder.Of("spawn", "Aeroplane").Single();
        Assert.Equal((0, new Vector3(20, 10, 20)), (first.Frame, first.Position));
        var plane = first.Object!;

        w.Step(Dt);
        Turns.Equal(new Vector3(-90, 0, 0), plane.Transform.Rotation);
        Assert.Equal(new Vector3(20, 10, 20), plane.Transform.Position);
        w.Step(Dt, 10);
        Assert.Equal(new Vector3(2.5f, 6.5f, 14f), plane.Transform.Position);

        for (int step = 12; step <= 70; step++)
        {
            w.Step(Dt);
            Assert.Equal(1, w.World.Objects.Count(o => o.Name == "Aeroplane")); // the old copy goes as the new one comes
        }
        var t = w.Recorder;
        Assert.Equal([9, 40], t.Frames("clip", "Audio/Airplane-FlyBy")[..2]);
        Assert.Equal([21, 52], t.Frames("arrive", "Aeroplane")[..2]);
        Assert.All(t.Of("arrive"), e => Assert.Equal(new Vector3(-15, 3, 8), e.Position));
        Assert.Equal([31, 62], t.Frames("destroy", "Aeroplane"));
        Assert.Equal([0, 31, 62], t.Frames("spawn", "Aeroplane"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void WithoutTheTemplateOneErrorAndNothingFurther()
    {
        var w = FlyBy(3f, withTemplate: false);
        w.Step(Dt, 40);
        Assert.Single(w.Errors);
        Assert.Empty(w.Recorder.Of("spawn"));
        Assert.Empty(w.Recorder.Of("clip"));
    }

    [Fact]
    public void WithoutTheClipTheFlyByRunsSilentlyAfterOneWarning()
    {
        var w = FlyBy(3f, withClip: false);
        w.Step(Dt, 70);
        Assert.Single(w.Log.At(LogLevel.Warning));
        Assert.Empty(w.Recorder.Of("clip"));
        Assert.Equal([0, 31, 62], w.Recorder.Frames("spawn", "Aeroplane"));
    }
}
