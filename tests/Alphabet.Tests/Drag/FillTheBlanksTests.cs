/*
 * Plays the shipped fill-the-blanks puzzles through a simulated pointer and checks how their table
 * is read. The table supplies the puzzle numbers for the theory, and each number picks the scene
 * to load, the blanks to fill and the slots to drop on. The other tests go through the picker
 * scene to every puzzle, feed the loader broken tables from a temporary folder, and try a folder
 * that has no table.
 */
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Alphabet.Game.Activities;
using Alphabet.Game.Drag;

namespace Alphabet.Tests.Drag;

/// <summary>The fill-the-blanks puzzles as a child plays them, and their table.</summary>
public class FillTheBlanksTests
{
    /// <summary>
    /// Reads the table anew at each use. Load gives null for a folder without a table, so the tests
    /// here need the real assets.
    /// </summary>
    private static IReadOnlyList<FillTheBlanksPuzzle> Shipped => FillTheBlanksFamily.Load(AssetLibrary.FindAssetsDir())!;

    public static TheoryData<int> Puzzles() => new(Shipped.Select(p => p.Number));

    /// <summary>
    /// Single makes a missing name, or two live objects sharing it, fail the test at once.
    /// </summary>
    private static SceneObject Named(TestWorld t, string name) =>
        t.World.Objects.Single(o => o.Name == name && !o.IsDestroyed);

    [Theory]
    [MemberData(nameof(Puzzles))]
    public void Every_puzzle_counts_its_blanks_and_is_complete_with_applause_once_they_are_filled(int number)
    {
        // Relies on the table numbering its puzzles from 1 in list order.
        var puzzle = Shipped[number - 1];
        var t = TestWorld.FromAssets(puzzle.SceneName);
        t.Step(3);
        var score = Named(t, "BlankScore").GetComponent<FillTheBlanks_ScoreScript_Component>()!;
        Assert.Equal(puzzle.Blanks.Length, score.BlankNumber);

        // The start button brings the puzzle in 3 s after it is let go.
        t.Tap(Named(t, "StartButton"));
        // These 256 frames have to outlast the 3 s delay, or the targets would not be there yet.
        t.Step(4 * 64);
        var targets = t.World.Objects.Where(o => o.Name.EndsWith("_Target", StringComparison.Ordinal) && !o.IsDestroyed).ToList();
        Assert.Equal(puzzle.BlankRows.Select(r => r.TargetName).Order(), targets.Select(o => o.Name).Order());
        // Depth is set to zero before comparing, so only x and y of the target must match the
        // slot.
        Assert.All(puzzle.BlankRows, r => Assert.Equal(r.Slot, Named(t, r.TargetName).Transform.Position with { Z = 0 }));

        foreach (var row in puzzle.BlankRows)
        {
            // Checked before each drop, so applause that came with a blank still open would fail
            // here.
            Assert.DoesNotContain(t.Recorder.Clips, c => c.Clip == "Audio/Audience_Applause");
            t.Drag(Named(t, row.Template), row.Slot, frames: 16);
            t.Release();
            t.Step(2);
            Assert.Single(t.Recorder.Spawns, s => s.Template == row.Template && s.Position == row.Slot);
        }
        t.Step(10);

        var applause = Assert.Single(t.Recorder.Clips, c => c.Clip == "Audio/Audience_Applause");
        // The applause belongs to the very frame in which the last letter was placed, not to a
        // later one.
        Assert.Equal(t.Recorder.Spawns.Last().Frame, applause.Frame);
        Assert.Empty(t.Warnings);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_picker_shows_every_puzzle_and_each_leads_to_its_own()
    {
        foreach (var puzzle in Shipped)
        {
            var t = TestWorld.FromAssets(FillTheBlanksFamily.Picker);
            t.Step(2);
            var button = Named(t, $"Puzzle_{puzzle.Number}");
            Assert.Equal(puzzle.Letters, string.Concat(button.Children.Select(c => c.Name)));
            t.Tap(button);
            t.Step(3);
            Assert.Equal(puzzle.SceneName, t.World.SceneName);
        }
    }

    [Theory]
    [InlineData("""{ "puzzles": [ { "letters": "ABC", "blanks": "B" }, { "letters": "AbC", "blanks": "b" } ] }""", "puzzle 2", "one case")]
    [InlineData("""{ "puzzles": [ { "letters": "ABCA", "blanks": "B" } ] }""", "puzzle 1", "each letter once")]
    [InlineData("""{ "puzzles": [ { "letters": "ABC", "blanks": "D" } ] }""", "puzzle 1", "blanks \"D\"")]
    [InlineData("""{ "puzzles": [ { "letters": "ABC", "blanks": "BB" } ] }""", "puzzle 1", "each once")]
    [InlineData("""{ "puzzles": [ { "letters": "ABC" } ] }""", "puzzle 1", "\"blanks\"")]
    [InlineData("""{ "puzzles": [ { "letters": "A1C", "blanks": "A" } ] }""", "puzzle 1", "letters A to Z")]
    [InlineData("""{ "puzzles": [] }""", "fill-the-blanks/puzzles.json", "expected")]
    [InlineData("""{ "puzzles": [ """, "fill-the-blanks/puzzles.json", "malformed JSON")]
    public void A_bad_puzzle_table_is_one_clear_error_naming_the_file_and_the_puzzle(string table, string where, string what)
    {
        // A folder name of its own keeps cases from meeting each other's tables.
        var dir = Path.Combine(Path.GetTempPath(), "alphabet-puzzles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "fill-the-blanks"));
        try
        {
            File.WriteAllText(Path.Combine(dir, FillTheBlanksFamily.File), table);
            var e = Assert.Throws<SceneDataException>(() => FillTheBlanksFamily.Load(dir));
            Assert.Contains("assets/fill-the-blanks/puzzles.json", e.Message);
            Assert.Contains(where, e.Message);
            Assert.Contains(what, e.Message);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_folder_without_a_puzzle_table_gets_no_puzzles()
    {
        // The temporary folder itself is used, which holds no fill-the-blanks folder: the test
        // above puts its own one level deeper.
        Assert.Null(FillTheBlanksFamily.Load(Path.GetTempPath()));
        Assert.Empty(FillTheBlanksFamily.Generate(Path.GetTempPath()));
    }
}
