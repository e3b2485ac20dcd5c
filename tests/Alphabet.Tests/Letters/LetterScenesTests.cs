/*
 * Checks the two shipped letter scenes first by content and then by behaviour. The content test
 * walks the rows of LetterSceneTable and follows each letter's graph definition to the templates
 * and clips it names, so a missing asset fails with the scene, graph and path in the message. The
 * touch test plays the letters one after another in a single world, so each show has to end and
 * free the camera's lock before the next tap. Each test loads its own world, and nothing carries
 * over between them.
 */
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
            // FindIndex gives -1 when the letter has no FrameEvents, which the lower bound 0
            // rejects; the upper bound puts the source before the graph's host. With the host
            // first, each later stage of the show would come one frame later, as
            // LetterTimetableTests sets out.
            Assert.InRange(frameEvents, 0, components.ToList().IndexOf(host) - 1);
            Assert.Equal(row.Slot, letter.Transform.Position);

            // Every template the graph spawns and every clip it loads is in the store.
            foreach (var node in host.ExposedVariables.Definition.Nodes.Values)
            {
                if (node.Kind == NodeKinds.SpawnTemplateAtLocation)
                {
                    // The template name is read from the literal stored on the node's input, so
                    // the check needs no run of the graph.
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
                // Z > 0 rules out points behind the camera, which could otherwise still project
                // inside the screen rectangle. Only the centre points are tested, not the extent
                // of the letter or block.
                Assert.True(sp.Z > 0 && sp.X > 0 && sp.X < world.ScreenWidth && sp.Y > 0 && sp.Y < world.ScreenHeight, $"{scene}: {p} is off screen");
            }
        }

        var back = world.Find("BackButton")!;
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

            // The recorder's lists grow over the whole test, so the last entry is the one that
            // belongs to the letter just tapped.
            var spawn = recorder.Spawns[^1];
            Assert.Equal((s, row.Template(letterCase), row.Slot), (spawn.Frame, spawn.Template, spawn.Position));
            Assert.True(camLock.Spawn_Test);
            // A show frees its lock 115 frames after the tap, or 114 for U and W, so 120 steps
            // finish it with a few frames to spare before the next letter is tapped.
            w.Step(120);

            Assert.True(spawn.Copy.IsDestroyed);
            Assert.False(camLock.Spawn_Test);
            Assert.Equal(row.SecondTarget, recorder.MovesFinished[^1].Position);
            // The appear clip is played first in a show and the spoken letter second, so the last
            // recorded clip must be the row's own.
            Assert.Equal((row.Clip, letter), (recorder.Clips[^1].Clip, recorder.Clips[^1].On));
        }
        // One spawn for each letter in total: a show that spawned a second block would pass the
        // checks inside the loop but push this count past 26.
        Assert.Equal(26, recorder.Spawns.Count);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void TheBackButtonGoesHome()
    {
        var w = Load("Letters");
        var world = w.World;
        w.Step();
        w.Tap(world.Find("BackButton")!);
        var shipped = world.SceneProvider!;
        // Asks the shipped provider first and falls back to an empty scene only for "Home"; other
        // unknown names still give null. It has to be in place before the next step, in which the
        // scene change is expected to complete.
        world.SceneProvider = name => shipped(name) ?? (name == "Home" ? new SceneBlueprint("Home") : null); // until Home.json ships
        w.Step();
        Assert.Equal("Home", world.SceneName);
    }
}
