using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Letters;
using Alphabet.Game.Shell;

namespace Alphabet.Tests.Letters;

/// <summary>The shipped scenes "Letters" and "SmallLetters", loaded from assets/.</summary>
public class LetterScenesTests
{
    private static TestWorld Load(string scene) => TestWorld.FromAssets(scene, seed: 3);

    public static TheoryData<string, LetterCase> Scenes() => new() { { "Letters", LetterCase.Capital }, { "SmallLetters", LetterCase.Small } };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void TheSceneCarriesTheLockEveryTemplateAndEveryClipItsGraphsUse(string scene, LetterCase letterCase)
    {
        var world = Load(scene).World;
        var lockHolder = world.Find("SpownTest");
        Assert.NotNull(lockHolder?.GetComponent<ABC_CameraScript_Component>());
        Assert.NotNull(world.Find(GraphMaster.ObjectName)?.GetComponent<GraphMaster>());
        var cam = world.MainCamera!;
        Assert.Equal("MainCamera", cam.SceneObject.Tag);

        foreach (var row in LetterSceneTable.Rows)
        {
            var letter = world.Find(row.Shown(letterCase).ToString());
            Assert.True(letter is not null, $"{scene} has no letter {row.Shown(letterCase)}");
            var components = letter!.Components;
            var host = Assert.Single(components.OfType<GraphComponent>());
            Assert.Equal(row.GraphName(letterCase), host.ExposedVariables!.Name);
            Assert.NotNull(letter.GetComponent<Collider>());
            int frameEvents = components.ToList().FindIndex(c => c is FrameEvents);
            Assert.InRange(frameEvents, 0, components.ToList().IndexOf(host) - 1);
            Assert.Equal(row.Slot, letter.Transform.Position);

            // Every template the graph spawns and every clip it loads is in the store.
            foreach (var node in host.ExposedVariables.Definition.Nodes.Values)
            {
                if (node.Kind == NodeKinds.SpawnTemplateAtLocation)
                {
                    var template = node.Inputs[node.Kind.ParamIndex("TemplateName")].Constant.S;
                    var bp = world.Resources.Load<ObjectBlueprint>(template);
                    Assert.True(bp is not null, $"{scene}: {row.GraphName(letterCase)} spawns the missing template {template}");
                    Assert.Equal(template, bp!.Tag);
                }
                if (node.Kind == NodeKinds.LoadAudioClip)
                {
                    var clip = node.Inputs[node.Kind.ParamIndex("Path")].Constant.S;
                    Assert.True(world.Resources.Load<AudioClip>(clip) is not null, $"{scene}: {row.GraphName(letterCase)} loads the missing clip {clip}");
                }
            }

            // The camera sees the letter and both places the block stops at.
            foreach (var p in new[] { row.Slot, row.FirstTarget, row.SecondTarget })
            {
                var sp = cam.WorldToScreenPoint(p);
                Assert.True(sp.Z > 0 && sp.X > 0 && sp.X < world.ScreenWidth && sp.Y > 0 && sp.Y < world.ScreenHeight, $"{scene}: {p} is off screen");
            }
        }

        var back = world.Find("HomeButton")!;
        Assert.Equal("Home", back.GetComponent<StartBtn_LoadScene_Component>()!.SceneName);
        Assert.NotNull(back.GetComponent<Collider>());
        Assert.NotEmpty(back.GetComponent<MeshRenderer>()!.Materials);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryLetterOfTheSceneAnswersATouchWithItsOwnBlock(string scene, LetterCase letterCase)
    {
        var w = Load(scene);
        var (world, recorder) = (w.World, w.Recorder);
        var camLock = w.Lock;
        w.Step();

        foreach (var row in LetterSceneTable.Rows)
        {
            var letter = world.Find(row.Shown(letterCase).ToString())!;
            w.Tap(letter);
            int s = world.Frame;

            var spawn = recorder.Spawns[^1];
            Assert.Equal((s, row.Template(letterCase), row.Slot), (spawn.Frame, spawn.Template, spawn.Position));
            Assert.True(camLock.Spawn_Test);
            w.Step(120);

            Assert.True(spawn.Copy.IsDestroyed);
            Assert.False(camLock.Spawn_Test);
            Assert.Equal(row.SecondTarget, recorder.MovesFinished[^1].Position);
            Assert.Equal((row.Clip, letter), (recorder.Clips[^1].Clip, recorder.Clips[^1].On));
        }
        Assert.Equal(26, recorder.Spawns.Count);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void TheHomeButtonGoesHome()
    {
        var w = Load("Letters");
        var world = w.World;
        w.Step();
        w.Tap(world.Find("HomeButton")!);
        var shipped = world.SceneProvider!;
        world.SceneProvider = name => shipped(name) ?? (name == "Home" ? new SceneBlueprint("Home") : null); // until Home.json ships
        w.Step();
        Assert.Equal("Home", world.SceneName);
    }
    public static TheoryData<string, int, int> ScenesOnScreens() => new()
    {
        { "Letters", 1280, 720 }, { "Letters", 1024, 768 }, { "SmallLetters", 1280, 720 }, { "SmallLetters", 1024, 768 },
    };

    /// <summary>On screen height of a box of this world size centred at a point, in pixels.</summary>
    private static float ScreenHeight(Camera cam, Vector3 centre, float size) =>
        cam.WorldToScreenPoint(centre + new Vector3(0, size / 2, -size / 2)).Y - cam.WorldToScreenPoint(centre + new Vector3(0, -size / 2, -size / 2)).Y;

    /// <summary>
    /// The grid spans most of the screen's width, and while a letter speaks its block is at least twice as tall
    /// on screen as a letter of the grid, the biggest thing there.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScenesOnScreens))]
    public void TheGridIsLargeAndTheSpeakingBlockIsTheBiggestThingOnScreen(string scene, int width, int height)
    {
        var w = Load(scene);
        var (world, recorder) = (w.World, w.Recorder);
        world.ScreenWidth = width;
        world.ScreenHeight = height;
        var cam = world.MainCamera!;
        var letters = world.Objects.Where(o => o.GetComponent<GraphComponent>() is { } g && g is not ABC_CameraScript_Component && o.Name.Length == 1).ToList();
        Assert.Equal(26, letters.Count);
        float left = letters.Min(o => cam.WorldToScreenPoint(o.Transform.Position).X);
        float right = letters.Max(o => cam.WorldToScreenPoint(o.Transform.Position).X);
        Assert.True(right - left > 0.7f * width, $"{scene} at {width}x{height}: the grid's centres span {right - left:0} px");

        w.Step();
        var letter = letters[0];
        w.Tap(letter);
        var block = recorder.Spawns[^1].Copy;
        for (int k = 0; k < 120 && !recorder.Clips.Any(c => c.Clip != "Audio/Appear"); k++) w.Step();
        Assert.Contains(recorder.Clips, c => c.Clip != "Audio/Appear");

        float shown = ScreenHeight(cam, block.Transform.Position, block.Transform.LossyScale.Y);
        float gridLetter = ScreenHeight(cam, letter.Transform.Position, letter.Transform.LossyScale.Y);
        float biggest = world.Objects.Where(o => o != block && o.GetComponent<Collider>() is not null)
            .Max(o => ScreenHeight(cam, o.Transform.Position, o.Transform.LossyScale.Y));
        Assert.True(shown >= 2f * gridLetter, $"{scene} at {width}x{height}: the speaking block is {shown:0} px, a grid letter {gridLetter:0} px");
        Assert.True(shown > biggest, $"{scene} at {width}x{height}: the speaking block is {shown:0} px, something else {biggest:0} px");
    }
}
