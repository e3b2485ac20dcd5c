using System.Numerics;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Alphabet.Game.Activities;
using Alphabet.Game.Activities.FillTheBlanks;
using Alphabet.Game.Shell;
using Alphabet.Tests.SceneData;

namespace Alphabet.Tests.Activities.FillTheBlanks;

public class FillTheBlanksScenesTests
{
    private static readonly IReadOnlyList<Puzzle> Puzzles = FillTheBlanksFamily.Load(AssetLibrary.FindAssetsDir())!;

    public static TheoryData<int> Numbers() => new(Puzzles.Select(p => p.Number));

    // Each puzzle on a monitor's and on a tablet's shape.
    public static TheoryData<int, int, int> NumbersAndScreens()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var p in Puzzles)
            foreach (var (width, height) in new[] { (1280, 720), (1024, 768) })
                data.Add(p.Number, width, height);
        return data;
    }

    private static SceneObject Child(SceneObject puzzle, string name) =>
        puzzle.Children.SingleOrDefault(c => c.Name == name) ?? throw new Xunit.Sdk.XunitException($"the puzzle has no {name}");

    /// <summary>
    /// Every puzzle: its blanks are counted right, every block and gap it brings lies whole on the screen, and filling
    /// the gaps by dragging brings the applause once.
    /// </summary>
    [Theory]
    [MemberData(nameof(NumbersAndScreens))]
    public void FillingEveryGapCompletesThePuzzleWithApplauseOnce(int number, int width, int height)
    {
        var p = Puzzles[number - 1];
        var w = TestWorld.Shipped(p.SceneName, width, height);
        var score = w.World.Find("BlankScore")!.GetComponent<FillTheBlanks_ScoreScript_Component>()!;
        w.Step();
        w.Tap(w.World.Find("StartButton")!);
        w.Step(200);
        var puzzle = Assert.Single(w.Recorder.Spawns, s => s.Template == p.TemplateName).Copy;
        var targets = puzzle.Children.Where(c => c.Name.EndsWith("_Target", StringComparison.Ordinal)).ToList();
        Assert.Equal(score.BlankNumber, targets.Count);
        foreach (var o in puzzle.Children.Where(c => c.GetComponent<BoxCollider>() is not null))
        {
            var size = o.GetComponent<BoxCollider>()!.Size;
            // A gap's volume is deep, so that it takes a block at any depth; its tile is what the child sees.
            if (o.GetComponent<BoxCollider>()!.IsTrigger) size = size with { Z = 1 };
            OnScreen.AssertWhole(w.World.MainCamera!, o, size, width, height);
        }

        // An extra block fits no gap: dropped on one it is not taken.
        foreach (var extra in p.Extra)
        {
            var block = Child(puzzle, p.Row(extra).Template);
            w.Drag(block, targets[0].Transform.Position with { Z = 0 }, 12);
            w.Release();
            w.Step(3);
            Assert.True(SceneObject.Exists(block) && SceneObject.Exists(targets[0]));
        }

        foreach (var (blank, i) in p.Blanks.Select((c, i) => (c, i)))
        {
            var row = p.Row(blank);
            var block = Child(puzzle, row.Template);
            var target = Child(puzzle, row.TargetName);
            // The gap stands at the letter's place on the grid, where the taken block's copy lands.
            Assert.Equal(new Vector2(row.Slot.X, row.Slot.Y), new Vector2(target.Transform.Position.X, target.Transform.Position.Y));
            w.Drag(block, target.Transform.Position with { Z = 0 }, 12);
            w.Release();
            w.Step(3);
            Assert.False(SceneObject.Exists(target), $"the gap of {blank} did not take its block");
            Assert.Contains(w.Recorder.Spawns, s => s.Template == row.Template && s.Position == row.Slot);
            bool last = i == p.Blanks.Length - 1;
            Assert.Equal(last ? 1 : 0, w.Recorder.Clips.Count(c => c.Clip == "Audio/Audience_Applause"));
        }
        w.Step(180);
        Assert.Single(w.Recorder.Clips, c => c.Clip == "Audio/Audience_Applause");
        Assert.Empty(w.Warnings);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void ThePickerLeadsToEveryPuzzleAndEachPuzzleBackToIt()
    {
        foreach (var p in Puzzles)
        {
            var w = TestWorld.Shipped(FillTheBlanksFamily.PickerName);
            w.Step();
            w.Tap(w.World.Find($"Puzzle_{p.Number}")!);
            w.Step(2);
            Assert.Equal(p.SceneName, w.World.SceneName);
            Assert.Equal(FillTheBlanksFamily.PickerName, w.World.Find("BackButton")!.GetComponent<StartBtn_LoadScene_Component>()!.SceneName);
            Assert.Equal("Home", w.World.Find("HomeButton")!.GetComponent<StartBtn_LoadScene_Component>()!.SceneName);
        }
    }

    public static TheoryData<string, string> BadPuzzles => new()
    {
        // one puzzle entry, expected message
        { """{ "run": "ABD", "blanks": "B", "extra": "" }""", "field \"run\": expected letters in alphabet order, one after the other (\"BD\")" },
        { """{ "run": "EFGH", "blanks": "F", "extra": "" }""", "field \"run\": crosses a row of the letter grid" },
        { """{ "run": "ABc", "blanks": "B", "extra": "" }""", "field \"run\": expected two or more letters of one case" },
        { """{ "run": "ABC", "blanks": "D", "extra": "" }""", "field \"blanks\": expected one or more letters of the run, each once" },
        { """{ "run": "ABC", "blanks": "", "extra": "" }""", "field \"blanks\": expected one or more letters of the run" },
        { """{ "run": "ABC", "blanks": "B", "extra": "b" }""", "field \"extra\": expected letters of the run's case that are not blanks" },
        { """{ "run": "ABC", "blanks": "B", "extra": "B" }""", "field \"extra\": expected letters of the run's case that are not blanks" },
        { """{ "run": "ABC", "blanks": "B" }""", "field \"extra\": expected a text" },
    };

    [Theory]
    [MemberData(nameof(BadPuzzles))]
    public void ABadPuzzleFailsTheLoadNamingItsNumberAndField(string entry, string expected)
    {
        using var assets = new TempAssets((FillTheBlanksFamily.File, $$"""{ "puzzles": [ { "run": "AB", "blanks": "A", "extra": "" }, {{entry}} ] }"""));
        var e = Assert.Throws<SceneDataException>(() => AssetLibrary.Load(assets.Dir, TestWorld.Registry));
        Assert.StartsWith($"assets/{FillTheBlanksFamily.File}, object \"puzzle 2\", {expected}", e.Message);
    }
}
