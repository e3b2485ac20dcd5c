using System.Numerics;
using System.Text.Json;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Alphabet.Game.Activities.DragAndLearn;
using Alphabet.Game.Graphs.Runtime;
using Alphabet.Game.Letters;

using static Alphabet.Game.SceneText;

namespace Alphabet.Game.Activities.FillTheBlanks;

/// <summary>One puzzle: a run of the alphabet with some letters left out, and more loose blocks that fit no gap.</summary>
public sealed record Puzzle(int Number, string Run, string Blanks, string Extra)
{
    public string SceneName => $"FillTheBlanks_{Number}";
    public string TemplateName => $"FillTheBlanks_{Number}_Puzzle";
    public string Label => $"FillTheBlanks/Puzzle_{Number}";
    public LetterCase Case => char.IsUpper(Run[0]) ? LetterCase.Capital : LetterCase.Small;
    public DragRow Row(char letter) => LetterDragTable.RowOf(letter, char.IsUpper(letter) ? LetterCase.Capital : LetterCase.Small);
    /// <summary>The run's height on the letter grid: the puzzle template is brought in there.</summary>
    public float RowHeight => Row(Run[0]).Slot.Y;
    /// <summary>The missing blocks and the extra ones, as they lie below the run.</summary>
    public string Loose => string.Concat(Blanks.Concat(Extra).OrderBy(c => (c * 7919) % 31));
    /// <summary>The puzzle as the child first sees it, a gap for each blank: "A _ C D _ F".</summary>
    public string Text => string.Join(" ", Run.Select(c => Blanks.Contains(c) ? '_' : c));
}

/// <summary>
/// The fill-the-blanks activity's scene data, made from assets/fillblanks/puzzles.json: for each puzzle a label
/// material, a template (the run with its gaps as drop targets, and the loose blocks) and a scene whose start
/// button brings the template in, plus the picker "FillTheBlanks". Every gap stands at its letter's place on the
/// letter grid, where a drop target puts the block it takes.
/// </summary>
public static class FillTheBlanksFamily
{
    public const string PickerName = "FillTheBlanks";
    public const string File = "fillblanks/puzzles.json";
    public const string Source = "the fill-the-blanks family";

    /// <summary>
    /// The camera's distance in front of the run, and its view: far back and narrow, so that the blocks at the ends of
    /// a long run show their sides edge-on (colour, never a second letter) and none reaches over its neighbour. It
    /// frames the run's plane as a 60° view from 7 in front would.
    /// </summary>
    private const float CameraDistance = 14f;
    private static readonly float FieldOfView = SceneText.FieldOfView(7f * MathF.Tan(MathF.PI / 6f), CameraDistance);

    /// <summary>
    /// The most loose blocks (blanks and extra) a puzzle may have: they lie in one row below the run, 2 apart, and a
    /// sixth would stand partly under the Back button, more past the edges of the view.
    /// </summary>
    public const int MaxLoose = 5;

    /// <summary>The most puzzles the picker shows: two to a row, and a sixth row would run off the bottom of a wide screen.</summary>
    public const int MaxPuzzles = 10;

    /// <summary>A gap's tile: a block's front, a little thinner than a block and set back behind the row's fronts.</summary>
    private const float TileDepth = 0.2f, TileSetBack = 0.01f;

    public static IEnumerable<GeneratedData> Generate(string assetsDir)
    {
        if (Load(assetsDir) is not { } puzzles) yield break;
        var labels = string.Join(",\n", puzzles.Select(p =>
            $$"""    "{{p.Label}}": { "kind": "Glyph", "glyph": "{{p.Text}}", "color": "#ffd23f", "glyphColor": "#1e5aa8" }"""));
        yield return new GeneratedData(GeneratedKind.Materials, "FillTheBlanksLabels", $"{Source} (labels)", $$"""{ "materials": { {{labels}} } }""");
        // The labels are read at load (the scenes name them); the templates and scenes when first wanted, the table
        // having been checked whole above.
        foreach (var p in puzzles)
            yield return new GeneratedData(GeneratedKind.Templates, p.TemplateName, $"{Source} (puzzle templates)", () => $$"""{ "templates": [ {{PuzzleTemplate(p)}} ] }""",
                () => new GeneratedNames(PuzzleTemplateMaterials(p).ToArray(), []));
        foreach (var p in puzzles)
            yield return new GeneratedData(GeneratedKind.Scene, p.SceneName, $"{Source} (scene {p.SceneName})", () => PuzzleScene(p),
                () => new GeneratedNames(["Letters/Backdrop", "Home/Grass", p.Label, "Activities/Start", .. BackButtonMaterials, .. HomeButtonMaterials], []));
        yield return new GeneratedData(GeneratedKind.Scene, PickerName, $"{Source} (scene {PickerName})", () => PickerScene(puzzles),
            () => new GeneratedNames([.. PickerMaterials("FillTheBlanks/Title"), .. puzzles.Select(p => p.Label)], []));
    }

    /// <summary>The puzzles of this assets folder, checked, or null when the folder has none.</summary>
    public static IReadOnlyList<Puzzle>? Load(string assetsDir)
    {
        const string display = "assets/" + File;
        if (AssetTable.Read(assetsDir, File) is not { } doc) return null;
        var list = new List<Puzzle>();
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("puzzles", out var all) || all.ValueKind != JsonValueKind.Array)
                throw new SceneDataException(display, "expected { \"puzzles\": [ { \"run\": \"ABCDEF\", \"blanks\": \"BE\", \"extra\": \"\" }, ... ] }");
            AssetTable.KnownKeys(doc.RootElement, display, null, "puzzles");
            foreach (var e in all.EnumerateArray())
            {
                var where = $"puzzle {list.Count + 1}";
                string Text(string key) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
                    ? v.GetString()! : throw new SceneDataException(display, "expected a text", where, field: key);
                var p = new Puzzle(list.Count + 1, Text("run"), Text("blanks"), Text("extra"));
                AssetTable.KnownKeys(e, display, where, "run", "blanks", "extra");
                Check(p, display, where);
                list.Add(p);
            }
        }
        if (list.Count == 0) throw new SceneDataException(display, "holds no puzzle");
        if (list.Count > MaxPuzzles) throw new SceneDataException(display, $"holds {list.Count} puzzles; the picker shows at most {MaxPuzzles}");
        return list;
    }

    private static void Check(Puzzle p, string display, string where)
    {
        SceneDataException Fail(string field, string problem) => new(display, problem, where, field: field);
        bool upper = p.Run.Length > 0 && char.IsUpper(p.Run[0]);
        bool OfCase(char c) => char.IsAsciiLetter(c) && char.IsUpper(c) == upper;
        if (p.Run.Length < 2 || !p.Run.All(OfCase))
            throw Fail("run", "expected two or more letters of one case");
        for (int i = 1; i < p.Run.Length; i++)
            if (p.Run[i] != p.Run[i - 1] + 1) throw Fail("run", $"expected letters in alphabet order, one after the other (\"{p.Run[i - 1]}{p.Run[i]}\")");
        if (p.Run.Any(c => LetterGrid.RowOf(c) != LetterGrid.RowOf(p.Run[0])))
            throw Fail("run", $"crosses a row of the letter grid ({LetterGrid.RowNames})");
        if (p.Blanks.Length == 0 || p.Blanks.Any(c => !p.Run.Contains(c)) || p.Blanks.Distinct().Count() != p.Blanks.Length)
            throw Fail("blanks", "expected one or more letters of the run, each once");
        if (p.Extra.Any(c => !OfCase(c) || p.Blanks.Contains(c)) || p.Extra.Distinct().Count() != p.Extra.Length)
            throw Fail("extra", "expected letters of the run's case that are not blanks, each once");
        if (p.Blanks.Length + p.Extra.Length > MaxLoose)
            throw Fail(p.Extra.Length > 0 ? "extra" : "blanks",
                $"blanks and extra make {p.Blanks.Length + p.Extra.Length} loose blocks; at most {MaxLoose} fit in the row below the run");
    }

    private static IEnumerable<string> PuzzleTemplateMaterials(Puzzle p) =>
        p.Run.Select(c => p.Blanks.Contains(c) ? $"Targets/{c}" : $"Blocks/{c}").Concat(p.Loose.Select(c => $"Blocks/{c}"));

    private static string PuzzleTemplate(Puzzle p)
    {
        var parts = new List<string>();
        foreach (var c in p.Run)
        {
            var row = p.Row(c);
            var at = new Vector3(row.Slot.X, 0, 0);
            parts.Add(p.Blanks.Contains(c)
                // A gap shows the faint letter that belongs in it, its face level with the blocks' fronts (so the run reads
                // as one row) and just behind them (so a block carried over it covers it); its deep volume takes the
                // block from any depth.
                ? $$"""
                  { "name": "{{row.TargetName}}", "position": {{V(at + new Vector3(0, 0, TileSetBack - 0.5f + TileDepth / 2f))}}, "scale": [1, 1, {{F(TileDepth)}}], "layer": 2, "components": [
                      { "type": "{{nameof(MeshRenderer)}}", "mesh": "Box", "materials": ["Targets/{{c}}"] },
                      { "type": "{{nameof(BoxCollider)}}", "size": [0.8, 0.8, 6], "isTrigger": true },
                      { "type": "{{row.ComponentName}}" } ] }
                  """
                // A shown letter is the block a filled gap gets, where that block lands, so the gaps stand out
                // among them as pale tiles and the finished run is one row of blocks.
                : $$"""
                  { "name": "{{c}}_Shown", "position": {{V(at)}}, "components": [
                      { "type": "{{nameof(MeshRenderer)}}", "mesh": "Box", "materials": ["Blocks/{{c}}"] } ] }
                  """);
        }
        float centre = Centre(p);
        var loose = p.Loose;
        for (int i = 0; i < loose.Length; i++)
        {
            var row = p.Row(loose[i]);
            var at = new Vector3(centre + (i - (loose.Length - 1) / 2f) * 2f, -3.2f, 0);
            parts.Add($$"""
                { "name": "{{row.Template}}", "tag": "{{row.Template}}", "position": {{V(at)}}, "components": [
                    { "type": "{{nameof(MeshRenderer)}}", "mesh": "Box", "materials": ["Blocks/{{loose[i]}}"] },
                    { "type": "{{nameof(BoxCollider)}}", "size": [1, 1, 1] },
                    { "type": "{{LetterDragBehaviours.ComponentName(char.ToUpperInvariant(loose[i]))}}" } ] }
                """);
        }
        return $$"""{ "name": "{{p.TemplateName}}", "children": [ {{string.Join(",\n", parts)}} ] }""";
    }

    private static float Centre(Puzzle p) => (p.Row(p.Run[0]).Slot.X + p.Row(p.Run[^1]).Slot.X) / 2f;

    private static string PuzzleScene(Puzzle p)
    {
        float x = Centre(p), y = p.RowHeight;
        var camera = new Vector3(x, y - 1.2f, -CameraDistance);
        // The corner buttons stand in front of every block, so a tap there always meets the button.
        var corners = Corners(camera, CameraDistance - 1f, FieldOfView);
        // The grass stands at the foot of a 16:9 view and reaches down past a 4:3 one.
        float grass = camera.Y - CameraDistance * MathF.Tan(FieldOfView * MathF.PI / 360f) + 0.4f;
        return $$"""
        { "physics": { "queriesHitTriggers": false },
          "objects": [
          { "name": "Camera", "tag": "MainCamera", "position": {{V(camera)}}, "components": [
              { "type": "{{nameof(Camera)}}", "fieldOfView": {{F(FieldOfView)}}, "minAspect": 1.7778, "background": "#9ed8f5" } ] },
          { "name": "GraphMaster", "components": [ { "type": "{{nameof(GraphMaster)}}" } ] },
          { "name": "SkyDome", "position": {{V(camera with { Z = 6 })}}, "scale": [40, 30, 1], "layer": 2, "components": [
              { "type": "{{nameof(MeshRenderer)}}", "mesh": "Quad", "materials": ["Letters/Backdrop"] } ] },
          { "name": "GroundPlane", "position": {{V(new Vector3(x, grass - 5, 0.5f))}}, "scale": [40, 10, 1], "layer": 2, "components": [
              { "type": "{{nameof(MeshRenderer)}}", "mesh": "Box", "materials": ["Home/Grass"] },
              { "type": "{{nameof(DragAndLearnMainScript_Component)}}" } ] },
          { "name": "BlankScore", "components": [
              { "type": "{{nameof(FrameEvents)}}" },
              { "type": "{{nameof(FillTheBlanks_ScoreScript_Component)}}", "BlankNumber": {{p.Blanks.Length}} } ] },
          { "name": "StartText", "position": {{V(new Vector3(x, y, 0))}}, "scale": [{{F(p.Run.Length * 1.5f)}}, 1.4, 1], "layer": 2, "components": [
              { "type": "{{nameof(MeshRenderer)}}", "mesh": "Quad", "materials": ["{{p.Label}}"] } ] },
          { "name": "StartButton", "position": {{V(new Vector3(x, y - 3, -1))}}, "components": [
              { "type": "{{nameof(MeshRenderer)}}", "mesh": "Box", "materials": ["Activities/Start"] },
              { "type": "{{nameof(BoxCollider)}}", "size": [1, 1, 1] },
              { "type": "{{nameof(Rigidbody)}}" },
              { "type": "{{nameof(StartBtn_LoadBlankPrefab_Component)}}", "BlankPrefab": "{{p.TemplateName}}", "PreFabPos_X": 0, "PreFabPos_Y": {{F(y)}}, "PreFabPos_Z": 0 } ] },
          {{BackButton(corners.Back, corners.Size, PickerName)}},
          {{HomeButton(corners.Home, corners.Size)}}
        ] }
        """;
    }

    // Two columns of puzzle cards, read left to right, top to bottom.
    private static string PickerScene(IReadOnlyList<Puzzle> puzzles) => Picker("FillTheBlanks/Title", new Vector3(6, 1.2f, 1), 4.3f,
        puzzles.Select((p, i) => SceneButton($"Puzzle_{p.Number}", new Vector3(i % 2 == 0 ? -4.6f : 4.6f, 2.3f - i / 2 * 1.65f, 0),
            new Vector3(8, 1.3f, 0.4f), p.Label, p.SceneName)));
}
