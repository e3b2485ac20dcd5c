using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using LetterCase = Alphabet.Game.Letters.LetterCase;

namespace Alphabet.Game.Drag;

/// <summary>One fill-the-blanks puzzle: letters of one case shown at their grid slots, some of them blank.</summary>
public sealed record FillTheBlanksPuzzle(int Number, string Letters, string Blanks)
{
    public LetterCase Case => char.IsUpper(Letters[0]) ? LetterCase.Capital : LetterCase.Small;
    public string SceneName => $"FillTheBlanks_{Number}";
    /// <summary>The template the start button brings in: the shown letters, the blank tiles and the loose blocks.</summary>
    public string TemplateName => $"Blanks_{Number}";
    public IEnumerable<DragRow> BlankRows => Blanks.Select(b => LetterDragTable.RowOf(b, Case));

    /// <summary>The template comes in on the row of its first letter; its parts sit at their slots from there.</summary>
    public Vector3 Position => new(0, LetterDragTable.RowOf(Letters[0], Case).Slot.Y, 0);
}

/// <summary>
/// The fill-the-blanks activity's scene data, made from assets/fill-the-blanks/puzzles.json: per puzzle a template
/// and a scene whose start button brings it in, and the picker scene "FillTheBlanks". A blank is a drop target of
/// its letter at the letter's slot, so the block a child puts there is replaced right in the gap. The text made
/// here is read and checked at load like every file in assets/.
/// </summary>
public static class FillTheBlanksFamily
{
    public const string File = "fill-the-blanks/puzzles.json";
    public const string Picker = "FillTheBlanks";
    public const string Source = "the fill-the-blanks family";

    /// <summary>The puzzles of an assets folder, checked in full; none when the folder has no table.</summary>
    public static IReadOnlyList<FillTheBlanksPuzzle>? Load(string assetsDir)
    {
        if (AssetTable.Read(assetsDir, File, out var display) is not { } doc) return null;
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("puzzles", out var list) || list.ValueKind != JsonValueKind.Array
                || list.GetArrayLength() == 0)
                throw new SceneDataException(display, "expected { \"puzzles\": [ { \"letters\": \"ABCDEF\", \"blanks\": \"BE\" }, ... ] }");
            var puzzles = new List<FillTheBlanksPuzzle>();
            foreach (var p in list.EnumerateArray())
            {
                string what = $"puzzle {puzzles.Count + 1}";
                string Text(string key) =>
                    p.ValueKind == JsonValueKind.Object && p.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
                        ? s : throw new SceneDataException(display, $"needs \"{key}\": a text of letters", what);
                var puzzle = new FillTheBlanksPuzzle(puzzles.Count + 1, Text("letters"), Text("blanks"));
                Check(puzzle, display, what);
                puzzles.Add(puzzle);
            }
            return puzzles;
        }
    }

    private static void Check(FillTheBlanksPuzzle p, string display, string what)
    {
        if (p.Letters.Any(c => !char.IsAsciiLetter(c)) || p.Letters.Any(char.IsUpper) && p.Letters.Any(char.IsLower))
            throw new SceneDataException(display, $"\"{p.Letters}\": letters A to Z or a to z, of one case", what);
        if (p.Letters.Distinct().Count() != p.Letters.Length)
            throw new SceneDataException(display, $"\"{p.Letters}\": each letter once (a letter has one place on the grid)", what);
        if (p.Blanks.Distinct().Count() != p.Blanks.Length || p.Blanks.Any(b => !p.Letters.Contains(b)))
            throw new SceneDataException(display, $"blanks \"{p.Blanks}\": letters of \"{p.Letters}\", each once", what);
    }

    /// <summary>The family's scene data for an assets folder; nothing when the folder has no puzzle table.</summary>
    public static IEnumerable<GeneratedData> Generate(string assetsDir)
    {
        if (Load(assetsDir) is not { } puzzles) yield break;
        var templates = string.Join(",\n", puzzles.Select(Template));
        yield return new GeneratedData(GeneratedKind.Templates, "FillTheBlanks", $"{Source} (puzzle templates)", $$"""{ "templates": [ {{templates}} ] }""");
        foreach (var p in puzzles)
            yield return new GeneratedData(GeneratedKind.Scene, p.SceneName, $"{Source} (scene {p.SceneName})", PuzzleScene(p));
        yield return new GeneratedData(GeneratedKind.Scene, Picker, $"{Source} (scene {Picker})", PickerScene(puzzles));
    }

    /// <summary>Where the loose blocks wait: along the bottom, in an order of their own.</summary>
    public static IReadOnlyList<Vector3> BlockSpots(int count)
    {
        const float width = 12f, y = -3.9f;
        var spots = new List<Vector3>();
        for (int i = 0; i < count; i++)
            spots.Add(new Vector3(count == 1 ? 0 : -width / 2 + width * i / (count - 1), y, 0));
        // Not in the order of the gaps: the last blank's block comes first.
        spots.Reverse();
        return spots;
    }

    private static string Template(FillTheBlanksPuzzle p)
    {
        var origin = p.Position;
        var parts = new List<string>();
        foreach (char letter in p.Letters)
        {
            var row = LetterDragTable.RowOf(letter, p.Case);
            var at = row.Slot - origin;
            parts.Add(p.Blanks.Contains(letter) ? Target(row, at) : Shown(letter, at));
        }
        var spots = BlockSpots(p.Blanks.Length);
        parts.AddRange(p.BlankRows.Select((row, i) => Block(row, spots[i] - origin)));
        return $$"""{ "name": "{{p.TemplateName}}", "children": [ {{string.Join(",\n", parts)}} ] }""";
    }

    // The drop target as the drag scenes have it: a pale tile of the letter behind the block's plane.
    private static string Target(DragRow row, Vector3 at) => $$"""
        { "name": "{{row.TargetName}}", "position": {{V(at + new Vector3(0, 0, 0.6f))}}, "scale": [1.25, 1.25, 0.2], "layer": 2, "components": [
            { "type": "MeshRenderer", "mesh": "Box", "materials": ["Targets/{{Shown(row)}}"] },
            { "type": "BoxCollider", "size": [0.64, 0.64, 6], "isTrigger": true },
            { "type": "{{row.ComponentName}}" } ] }
        """;

    // A letter that is there: a tile like the blanks', in the letter's own colours.
    private static string Shown(char letter, Vector3 at) => $$"""
        { "name": "{{letter}}", "position": {{V(at + new Vector3(0, 0, 0.6f))}}, "scale": [1.25, 1.25, 0.2], "layer": 2, "components": [
            { "type": "MeshRenderer", "mesh": "Box", "materials": ["Letters/{{letter}}"] } ] }
        """;

    private static string Block(DragRow row, Vector3 at) => $$"""
        { "name": "{{row.Template}}", "tag": "{{row.Template}}", "position": {{V(at)}}, "components": [
            { "type": "MeshRenderer", "mesh": "Box", "materials": ["Blocks/{{Shown(row)}}"] },
            { "type": "BoxCollider", "size": [1, 1, 1] },
            { "type": "DragAndDropScript_{{row.Letter}}" } ] }
        """;

    private static char Shown(DragRow row) => row.Case == LetterCase.Capital ? row.Letter : char.ToLowerInvariant(row.Letter);

    private const string Camera = """
          { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0.75, -11], "components": [
              { "type": "Camera", "fieldOfView": 60, "minAspect": 1.7778, "background": "#9ed8f5" } ] },
          { "name": "GraphMaster", "components": [ { "type": "GraphMaster" } ] },
          { "name": "Backdrop", "position": [0, 0.75, 4], "scale": [40, 24, 1], "layer": 2, "components": [
              { "type": "MeshRenderer", "mesh": "Quad", "materials": ["Letters/Backdrop"] } ] },
          { "name": "HomeButton", "position": [-9.3, 6.1, 0], "scale": [2.4, 1, 0.4], "components": [
              { "type": "MeshRenderer", "mesh": "Box", "materials": ["Letters/Home"] },
              { "type": "BoxCollider", "size": [1, 1, 1] },
              { "type": "StartBtn_LoadScene_Component", "SceneName": "Home" } ] }
        """;

    private static string PuzzleScene(FillTheBlanksPuzzle p) => $$"""
        { "physics": { "queriesHitTriggers": false },
          "objects": [
        {{Camera}},
          { "name": "GroundPlane", "position": [0, -5.3, 0.5], "scale": [40, 0.5, 4], "layer": 2, "components": [
              { "type": "MeshRenderer", "mesh": "Box", "materials": ["Home/Grass"] },
              { "type": "DragAndLearnMainScript_Component" } ] },
          { "name": "BlankScore", "components": [
              { "type": "FillTheBlanks_ScoreScript_Component", "BlankNumber": {{p.Blanks.Length}} } ] },
          { "name": "StartText", "position": [0, 3.2, 0], "scale": [6, 1.6, 1], "layer": 2, "components": [
              { "type": "MeshRenderer", "mesh": "Quad", "materials": ["FillTheBlanks/Prompt"] } ] },
          { "name": "StartButton", "position": [0, 0, -1], "scale": [1.8, 1.8, 1.8], "components": [
              { "type": "MeshRenderer", "mesh": "Box", "materials": ["FillTheBlanks/Start"] },
              { "type": "BoxCollider", "size": [1, 1, 1] },
              { "type": "Rigidbody" },
              { "type": "StartBtn_LoadBlankPrefab_Component", "BlankPrefab": "{{p.TemplateName}}",
                "PreFabPos_X": {{F(p.Position.X)}}, "PreFabPos_Y": {{F(p.Position.Y)}}, "PreFabPos_Z": {{F(p.Position.Z)}} } ] },
          { "name": "BackButton", "position": [-9.3, -4.6, 0], "scale": [2.4, 1, 0.4], "components": [
              { "type": "MeshRenderer", "mesh": "Box", "materials": ["FillTheBlanks/Back"] },
              { "type": "BoxCollider", "size": [1, 1, 1] },
              { "type": "StartBtn_LoadScene_Component", "SceneName": "{{Picker}}" } ] }
        ] }
        """;

    public const string Gap = "FillTheBlanks/Gap";

    /// <summary>Each puzzle's button is a small picture of it: its letters, with gaps for the blanks.</summary>
    private static string PickerScene(IReadOnlyList<FillTheBlanksPuzzle> puzzles)
    {
        const float tile = 0.8f, step = 0.9f;
        var buttons = puzzles.Select((p, i) =>
        {
            // Capitals on the left, small letters on the right, top to bottom.
            int column = p.Case == LetterCase.Capital ? 0 : 1;
            int row = puzzles.Take(i).Count(q => q.Case == p.Case);
            var at = new Vector3(column == 0 ? -5.2f : 5.2f, 3.2f - row * 2.1f, 0);
            float width = step * p.Letters.Length;
            // Flat tiles, so no side faces crowd the row; a blank is a gap.
            var tiles = p.Letters.Select((letter, k) => $$"""
                { "name": "{{letter}}", "position": {{V(new Vector3(-width / 2 + step * (k + 0.5f), 0, 0))}}, "scale": [{{F(tile)}}, {{F(tile)}}, 0.1], "components": [
                    { "type": "MeshRenderer", "mesh": "Box", "materials": ["{{(p.Blanks.Contains(letter) ? Gap : "Letters/" + letter)}}"] } ] }
                """);
            return $$"""
                { "name": "Puzzle_{{p.Number}}", "position": {{V(at)}}, "components": [
                    { "type": "BoxCollider", "size": [{{F(width + 0.4f)}}, 1.3, 1] },
                    { "type": "StartBtn_LoadScene_Component", "SceneName": "{{p.SceneName}}" } ],
                  "children": [ {{string.Join(",\n", tiles)}} ] }
                """;
        });
        return $$"""
        { "objects": [
        {{Camera}},
          { "name": "Title", "position": [0, 5.6, 0], "scale": [7, 1.3, 1], "layer": 2, "components": [
              { "type": "MeshRenderer", "mesh": "Quad", "materials": ["FillTheBlanks/Title"] } ] },
          {{string.Join(",\n", buttons)}}
        ] }
        """;
    }

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    private static string V(Vector3 v) => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]";
}
