using System.Numerics;
using Alphabet.Engine;
using Alphabet.Game.Letters;

namespace Alphabet.Tests.Letters;

/// <summary>
/// The timetable of one show for every letter scene graph, touched through the real pointer dispatch.
/// Frame 0 is the frame of the tap: the pointer is dispatched before the frame's updates, so the letter's
/// frame update in that same frame starts the show; frame N is the N-th frame after it. "Frame events first"
/// means the letter's FrameEvents source is listed before its graph's host on the object.
/// </summary>
public class LetterTimetableTests
{
    public static TheoryData<char, LetterCase, bool> AllGraphs()
    {
        var data = new TheoryData<char, LetterCase, bool>();
        for (char l = 'A'; l <= 'Z'; l++)
            foreach (var c in new[] { LetterCase.Capital, LetterCase.Small })
                foreach (bool frameEventsFirst in new[] { true, false })
                    data.Add(l, c, frameEventsFirst);
        return data;
    }

    private static float TurnDegrees(SceneObject o) => 2f * MathF.Atan2(o.Transform.Rotation.Y, o.Transform.Rotation.W) * MathUtil.Rad2Deg;

    [Theory]
    [MemberData(nameof(AllGraphs))]
    public void OneShowRunsToItsTimetable(char letter, LetterCase letterCase, bool frameEventsFirst)
    {
        var w = TestWorld.Letters();
        var (obj, graph) = w.AddLetter(letter, letterCase, frameEventsFirst);
        string template = letterCase == LetterCase.Capital ? $"{letter}_Block" : $"{letter}s_Block";
        string clip = $"Audio/{letter}";
        float high = letter == 'R' ? 1f : 0f;
        var first = new Vector3(0, high, -7);
        var second = new Vector3(0, high, -3);
        int late = frameEventsFirst ? 0 : 1;                 // the graph's frame step comes first: every stage a frame later
        int early = letter is 'U' or 'W' ? 1 : 0;           // second move numbered above the first: later stages a frame earlier
        Assert.Equal(letterCase == LetterCase.Capital ? $"{letter}_Script" : $"{letter}_Small_Script", graph.Name);

        w.Step();
        w.Tap(obj);
        int s = w.World.Frame;

        // Frame 0: appear clip on the letter, block spawned at the slot, lock taken.
        var spawn = Assert.Single(w.Recorder.Spawns);
        // The slot is the letter's place in the shipped scenes (LetterScenesTests holds the table to them).
        Assert.Equal((s, template, LetterSceneTable.RowOf(letter).Slot), (spawn.Frame, spawn.Template, spawn.Position));
        Assert.Equal(template, spawn.Copy.Tag);
        var appear = Assert.Single(w.Recorder.Clips);
        Assert.Equal((s, "Audio/Appear", 0.3f, obj), (appear.Frame, appear.Clip, appear.Volume, appear.On));
        Assert.True(w.Locked);
        var block = spawn.Copy;

        var lockAtEnd = new Dictionary<int, bool>();
        var positionAtEnd = new Dictionary<int, Vector3>();
        var turnAtEnd = new Dictionary<int, float>();
        for (int k = 1; k <= 120; k++)
        {
            w.Step();
            lockAtEnd[k] = w.Locked;
            positionAtEnd[k] = block.Transform.Position;
            turnAtEnd[k] = TurnDegrees(obj);
        }

        // Frame 31: the first move ends at its target; only U and W move on within that frame.
        Assert.Equal(new[] { (s + 31 + late, first), (s + 51 + late - early, second) },
            w.Recorder.MovesFinished.Where(m => m.Object == block).Select(m => (m.Frame, m.Position)));
        if (early == 1) Assert.NotEqual(first, positionAtEnd[31 + late]);
        else Assert.Equal(first, positionAtEnd[31 + late]);
        Assert.Equal(second, positionAtEnd[51 + late - early]);

        // Frame 32: the letter has turned exactly a quarter.
        Assert.Equal(87.1875f, turnAtEnd[31 + late], 3);
        Assert.Equal(90f, turnAtEnd[32 + late], 4);
        Assert.Equal(90f, turnAtEnd[120], 4);

        // Frame 51: the letter is spoken on the letter at full volume.
        Assert.Equal(2, w.Recorder.Clips.Count);
        var spoken = w.Recorder.Clips[1];
        Assert.Equal((s + 51 + late - early, clip, 1f, obj), (spoken.Frame, spoken.Clip, spoken.Volume, spoken.On));

        // Frame 115: the block is destroyed and the lock freed (held through frame 114, whose delay sums exactly 1 s).
        int end = 115 + late - early;
        Assert.True(lockAtEnd[end - 1]);
        Assert.False(lockAtEnd[end]);
        Assert.Equal(new[] { (s + end, block) }, w.Recorder.Destroys.Select(d => (d.Frame, d.Object)));
        Assert.False(graph.GetBool("Spawn_Once"));
        Assert.False(graph.GetBool("Spawn_Enable"));
        Assert.Single(w.Recorder.Spawns);
    }
}
