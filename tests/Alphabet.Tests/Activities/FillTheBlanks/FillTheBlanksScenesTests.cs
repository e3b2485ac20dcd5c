/*
 * Plays the shipped fill-the-blanks puzzles from start to applause, checks their layout at two
 * screen shapes, and checks the messages for bad puzzle files. The puzzles are loaded once from
 * the shipped assets and shared by the tests, which refer to them by number. A play-through opens
 * a puzzle's scene, taps the start button, waits for the puzzle's template to be spawned, and then
 * works on the children of that copy. Tests with puzzles of their own write them into a separate
 * assets folder and load the library from there, so the scenes and the picker follow the changed
 * file.
 */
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
    /// <summary>
    /// Loaded before the test cases are listed, since the theory data below is built from it.
    /// </summary>
    private static readonly IReadOnlyList<Puzzle> Puzzles = FillTheBlanksFamily.Load(AssetLibrary.FindAssetsDir())!;

    public static TheoryData<int> Numbers() => new(Puzzles.Select(p => p.Number));

    // Each puzzle on a monitor's and on a tablet's shape.
    public static TheoryData<int, int, int> NumbersAndScreens()
    {
        // Two cases for each puzzle: 1280x720 is 16:9 and 1024x768 is 4:3, where a wide row has
        // less room at the sides.
        var data = new TheoryData<int, int, int>();
        foreach (var p in Puzzles)
            foreach (var (width, height) in new[] { (1280, 720), (1024, 768) })
                data.Add(p.Number, width, height);
        return data;
    }

    /// <summary>
    /// A missing child fails with its name instead of a null reference; two children of one name
    /// make SingleOrDefault throw.
    /// </summary>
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
        // Puzzle numbers start at 1 and the list at 0, so puzzle 1 is Puzzles[0].
        var p = Puzzles[number - 1];
        var w = TestWorld.Shipped(p.SceneName, width, height);
        var score = w.World.Find("BlankScore")!.GetComponent<FillTheBlanks_ScoreScript_Component>()!;
        w.Step();
        w.Tap(w.World.Find("StartButton")!);
        // The puzzle comes in after the tap; 200 steps let it arrive before its copy is looked up.
        w.Step(200);
        // Single also checks that one tap brought in one copy of the puzzle.
        var puzzle = Assert.Single(w.Recorder.Spawns, s => s.Template == p.TemplateName).Copy;
        var targets = puzzle.Children.Where(c => c.Name.EndsWith("_Target", StringComparison.Ordinal)).ToList();
        // Compares the number of blanks held by the score object with the gaps found in the
        // puzzle. If they differed, the applause would come too early or not at all.
        Assert.Equal(score.BlankNumber, targets.Count);
        // Children with a box collider are the blocks and the gaps; the others are not checked for
        // size here.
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
            // The drop is aimed at depth 0, whatever depth the gap's own position has. The first
            // gap serves for the extra blocks, as no gap has been filled yet.
            w.Drag(block, targets[0].Transform.Position with { Z = 0 }, 12);
            w.Release();
            w.Step(3);
            Assert.True(SceneObject.Exists(block) && SceneObject.Exists(targets[0]));
        }

        // The blanks are filled in their listed order, and the index tells which of them is the
        // last.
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
            // The copy must land on the row's slot; the position sets it apart from other spawns
            // of the same template.
            Assert.Contains(w.Recorder.Spawns, s => s.Template == row.Template && s.Position == row.Slot);
            bool last = i == p.Blanks.Length - 1;
            // Checked after every gap: with three blanks the expected counts are 0, 0 and 1, so
            // early applause fails as well as missing applause.
            Assert.Equal(last ? 1 : 0, w.Recorder.Clips.Count(c => c.Clip == "Audio/Audience_Applause"));
        }
        // Another 180 steps give a second applause time to show up.
        w.Step(180);
        Assert.Single(w.Recorder.Clips, c => c.Clip == "Audio/Audience_Applause");
        Assert.Empty(w.Warnings);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The puzzle as brought in reads as one straight row of evenly spaced fronts, shown letters and gaps alike, and
    /// nothing in it covers anything else or the corner buttons; no block shows its letter on a side.
    /// </summary>
    [Theory]
    [MemberData(nameof(NumbersAndScreens))]
    public void ThePuzzleIsOneEvenRowAndNothingInItCoversAnything(int number, int width, int height) =>
        AssertOneEvenRowCoveringNothing(TestWorld.Shipped(Puzzles[number - 1].SceneName, width, height), Puzzles[number - 1], width, height);

    /// <summary>The most loose blocks a puzzle may have, under its longest run: each whole on the screen and clear of the rest.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void APuzzleWithTheMostLooseBlocksShowsThemAllApart(int width, int height)
    {
        // The puzzle file is overwritten in a copy of the shipped assets, which is disposed of
        // when the test ends.
        using var assets = new Desktop.ShippedAssetsCopy();
        // Three blanks and two extra letters make five loose blocks, under a run of eight letters.
        System.IO.File.WriteAllText(assets.PathOf(FillTheBlanksFamily.File), """{ "puzzles": [ { "run": "GHIJKLMN", "blanks": "HKM", "extra": "PQ" } ] }""");
        var p = Assert.Single(FillTheBlanksFamily.Load(assets.Dir)!);
        // Guards the test itself: if the limit were raised, this puzzle would no longer be the
        // fullest one and the test would fail here.
        Assert.Equal(FillTheBlanksFamily.MaxLoose, p.Loose.Length);
        var w = TestWorld.Over(AssetLibrary.Load(assets.Dir, TestWorld.Registry), p.SceneName, width, height);
        var puzzle = AssertOneEvenRowCoveringNothing(w, p, width, height);
        foreach (var letter in p.Loose)
            OnScreen.AssertWhole(w.World.MainCamera!, Child(puzzle, p.Row(letter).Template), Vector3.One, width, height);
    }

    /// <summary>Brings the puzzle in and holds it to one even row that covers nothing; the puzzle's copy.</summary>
    private static SceneObject AssertOneEvenRowCoveringNothing(TestWorld w, Puzzle p, int width, int height)
    {
        w.Step();
        w.Tap(w.World.Find("StartButton")!);
        w.Step(200);
        var puzzle = Assert.Single(w.Recorder.Spawns, s => s.Template == p.TemplateName).Copy;
        var cam = w.World.MainCamera!;
        var where = $"in {p.SceneName} at {width}x{height}";

        // The children in reading order: a blank is represented by its gap, any other letter by
        // its shown block. This lets gaps and letters be measured as one row.
        var run = p.Run.Select(c => Child(puzzle, p.Blanks.Contains(c) ? p.Row(c).TargetName : $"{c}_Shown")).ToList();
        // Measured as rectangles on the screen, in pixels, so the check covers what the camera
        // shows and not just the positions in the world.
        var fronts = run.Select(o => OnScreen.FrontRect(cam, o)).ToList();
        float Middle(int i) => (fronts[i].Min.X + fronts[i].Max.X) / 2f;
        const float pixel = 1f;
        for (int i = 1; i < run.Count; i++)
        {
            // Compared with the first front and not with the neighbour, so that small differences
            // cannot add up along the row.
            Assert.True(MathF.Abs(fronts[i].Min.Y - fronts[0].Min.Y) <= pixel && MathF.Abs(fronts[i].Max.Y - fronts[0].Max.Y) <= pixel,
                $"{run[i].Name} is not level with {run[0].Name} {where}: {fronts[i].Min.Y:0.0}-{fronts[i].Max.Y:0.0} against {fronts[0].Min.Y:0.0}-{fronts[0].Max.Y:0.0}");
            float size = fronts[i].Max.X - fronts[i].Min.X, first = fronts[0].Max.X - fronts[0].Min.X;
            Assert.True(MathF.Abs(size - first) <= pixel, $"{run[i].Name} is {size:0.0} pixels wide, {run[0].Name} {first:0.0} {where}");
            // The first step is the measure for the rest. Middles at 100, 180 and 261 give steps
            // of 80 and 81, which is just within the one pixel allowed. A run has at least two
            // letters, so Middle(1) exists.
            float step = Middle(i) - Middle(i - 1), firstStep = Middle(1) - Middle(0);
            Assert.True(MathF.Abs(step - firstStep) <= pixel, $"{run[i - 1].Name} to {run[i].Name} is {step:0.0} pixels, the first step {firstStep:0.0} {where}");
        }

        // Children without a mesh renderer show nothing and are left out; the two corner buttons
        // belong to the scene, not to the puzzle, and are added by name.
        var things = puzzle.Children.Where(c => c.GetComponent<MeshRenderer>() is not null)
            .Append(w.World.Find("HomeButton")!).Append(w.World.Find("BackButton")!).ToList();
        OnScreen.AssertApart(cam, things, where);
        OnScreen.AssertLettersOnFrontsAlone(cam, puzzle.Children, where);
        return puzzle;
    }

    /// <summary>A loose block let go on a corner button comes back where it was picked up, and the button still leads on.</summary>
    [Theory]
    [InlineData("HomeButton", "Home", 1280, 720)]
    [InlineData("BackButton", FillTheBlanksFamily.PickerName, 1024, 768)]
    public void ABlockLetGoOnACornerButtonComesBackAndTheButtonStillLeads(string button, string leadsTo, int width, int height)
    {
        // The third puzzle stands for the rest; its first loose block is the one dropped on the
        // button.
        var p = Puzzles[2];
        var w = TestWorld.Shipped(p.SceneName, width, height);
        w.Step();
        w.Tap(w.World.Find("StartButton")!);
        w.Step(200);
        var puzzle = Assert.Single(w.Recorder.Spawns, s => s.Template == p.TemplateName).Copy;
        CornerButtons.AssertADropComesBackAndATapStillLeads(w, Child(puzzle, p.Row(p.Loose[0]).Template), button, leadsTo);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void ThePickersCardsStandApart(int width, int height) =>
        AssertPickerCardsWholeAndApart(OnScreen.Load(FillTheBlanksFamily.PickerName, width, height), Puzzles.Count, width, height);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void ThePickerOfTheMostPuzzlesShowsEveryCardWholeAndApart(int width, int height)
    {
        using var assets = new Desktop.ShippedAssetsCopy();
        // The same small puzzle is repeated up to the limit, because the number of cards is what
        // matters here, not their content.
        var puzzles = string.Join(", ", Enumerable.Repeat("""{ "run": "ABC", "blanks": "B", "extra": "" }""", FillTheBlanksFamily.MaxPuzzles));
        // With two dollar signs the single braces are plain JSON and the doubled ones insert the
        // puzzles.
        System.IO.File.WriteAllText(assets.PathOf(FillTheBlanksFamily.File), $$"""{ "puzzles": [ {{puzzles}} ] }""");
        var w = TestWorld.Over(AssetLibrary.Load(assets.Dir, TestWorld.Registry), FillTheBlanksFamily.PickerName, width, height);
        AssertPickerCardsWholeAndApart(w.World, FillTheBlanksFamily.MaxPuzzles, width, height);
    }

    private static void AssertPickerCardsWholeAndApart(World world, int count, int width, int height)
    {
        // The cards are found by number from 1 up to the count, so a gap in the numbering fails
        // the test.
        var cards = Enumerable.Range(1, count).Select(n => world.Find($"Puzzle_{n}")!).ToList();
        foreach (var card in cards) OnScreen.AssertWhole(world.MainCamera!, card, Vector3.One, width, height);
        // The Home button takes part too, so a full picker may not push a card under it.
        OnScreen.AssertApart(world.MainCamera!, [.. cards, world.Find("HomeButton")!], $"at {width}x{height}");
    }

    [Fact]
    public void ThePickerLeadsToEveryPuzzleAndEachPuzzleBackToIt()
    {
        foreach (var p in Puzzles)
        {
            // A new world for each puzzle, because the tap leaves the picker scene.
            var w = TestWorld.Shipped(FillTheBlanksFamily.PickerName);
            w.Step();
            w.Tap(w.World.Find($"Puzzle_{p.Number}")!);
            // The scene change has to be complete after two steps; the name and the buttons are
            // then read from the new scene.
            w.Step(2);
            Assert.Equal(p.SceneName, w.World.SceneName);
            // The way back is checked through the scene name stored on the button, without tapping
            // it.
            Assert.Equal(FillTheBlanksFamily.PickerName, w.World.Find("BackButton")!.GetComponent<StartBtn_LoadScene_Component>()!.SceneName);
            Assert.Equal("Home", w.World.Find("HomeButton")!.GetComponent<StartBtn_LoadScene_Component>()!.SceneName);
        }
    }

    /// <summary>
    /// Each entry breaks one rule and is otherwise well formed, so the message can be tied to that
    /// rule. In "ABD" the pair "BD" is named because C is missing between them. "HKM" with "PQR"
    /// makes 3 + 3 = 6 loose blocks, one over the limit, and "ghijkl" reaches 6 with blanks alone,
    /// so there the field named is "blanks".
    /// </summary>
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
        { """{ "run": "GHIJKLMN", "blanks": "HKM", "extra": "PQR" }""", "field \"extra\": blanks and extra make 6 loose blocks; at most 5 fit" },
        { """{ "run": "ghijklmn", "blanks": "ghijkl", "extra": "" }""", "field \"blanks\": blanks and extra make 6 loose blocks; at most 5 fit" },
        // A key the table does not know was passed over unseen.
        { """{ "run": "ABC", "blanks": "B", "extra": "", "extras": "D" }""", "field \"extras\": unknown key (expected \"run\", \"blanks\", \"extra\")" },
    };

    /// <summary>
    /// These faults concern the file as a whole, so the message names the file and, where it can, a
    /// key or a place. Column 55 in the half-pair case is the opening quote of the text after
    /// "extra", counted from 1. The last case writes 11 entries to go one over the picker's limit
    /// of 10.
    /// </summary>
    public static TheoryData<string, string> BadPuzzleFiles => new()
    {
        // the whole file, expected message after the file's name
        { "[]", ": expected { \"puzzles\": [" },
        { """{ "puzzles": { "run": "AB" } }""", ": expected { \"puzzles\": [" },
        { """{ "puzzles": [ { "run": "AB", "blanks": "A", "extra": "", "run": "ABC" } ] }""", ", field \"puzzles[0].run\": is given twice" },
        { """{ "puzzles": [ { "run": "AB", "blanks": "A", "extra": "\udc00" } ] }""", ": malformed JSON at line 1, column 55: a text holds half of a character pair" },
        { """{ "puzzles": [] }""", ": holds no puzzle" },
        { """{ "puzzles": [ { "run": "AB", "blanks": "A", "extra": "" } ], "puzzle": [] }""", ", field \"puzzle\": unknown key (expected \"puzzles\")" },
        { $$"""{ "puzzles": [ {{string.Join(", ", Enumerable.Repeat("""{ "run": "AB", "blanks": "A", "extra": "" }""", 11))}} ] }""", ": holds 11 puzzles; the picker shows at most 10" },
    };

    [Theory]
    [MemberData(nameof(BadPuzzleFiles))]
    public void ABadPuzzleFileFailsTheLoadWithOneMessage(string text, string expected)
    {
        using var assets = new TempAssets((FillTheBlanksFamily.File, text));
        var e = Assert.Throws<SceneDataException>(() => AssetLibrary.Load(assets.Dir, TestWorld.Registry));
        // Just the start of the message is fixed, so an expected text may stop before the details
        // that follow it.
        Assert.StartsWith($"assets/{FillTheBlanksFamily.File}{expected}", e.Message);
    }

    [Theory]
    [MemberData(nameof(BadPuzzles))]
    public void ABadPuzzleFailsTheLoadNamingItsNumberAndField(string entry, string expected)
    {
        // A valid puzzle comes first, so the bad one is the second and the message has to say
        // "puzzle 2"; a loader that always named the first would fail.
        using var assets = new TempAssets((FillTheBlanksFamily.File, $$"""{ "puzzles": [ { "run": "AB", "blanks": "A", "extra": "" }, {{entry}} ] }"""));
        var e = Assert.Throws<SceneDataException>(() => AssetLibrary.Load(assets.Dir, TestWorld.Registry));
        Assert.StartsWith($"assets/{FillTheBlanksFamily.File}, object \"puzzle 2\", {expected}", e.Message);
    }
}
