using System.Numerics;
using System.Text;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Alphabet.Game.Graphs.Runtime;

using static Alphabet.Game.SceneText;

namespace Alphabet.Game.Activities.Writing;

/// <summary>
/// The writing activity's scene data, made from the stroke table (<see cref="WritingStrokes"/>): for each of the 52 letters a ball
/// template ("A_Balls", "As_Balls": the balls along the letter's strokes) and a scene ("Writing_A",
/// "Writing_Small_A") whose start button brings that template in, plus the picker scene "Writing". The text made
/// here is read and checked at load like every file in assets/.
/// </summary>
public static class WritingFamily
{
    public const string PickerName = "Writing";
    public const string Source = "the writing family";

    /// <summary>Distance between neighbouring balls along a stroke, and a ball's size, in world units.</summary>
    public const float Spacing = 1.35f;
    public const float BallSize = 1.1f;

    /// <summary>
    /// The box a capital is fitted into, centred on <see cref="LetterCentre"/>. Small letters share one scale, so that
    /// they keep their heights against the writing lines: from the tails (-4) to the tall strokes (10) is
    /// <see cref="SmallLettersHeight"/>, centred the same way.
    /// </summary>
    public const float LetterHeight = 9.5f, LetterMaxWidth = 12f, SmallLettersHeight = 13.5f;
    public static readonly Vector2 LetterCentre = new(0, -1.3f);

    /// <summary>The camera sees the letter and, in front of it, the flash card's journey to (0, -1.57, -10.5).</summary>
    public static readonly Vector3 CameraPosition = new(0, -1.57f, -14);

    public static IEnumerable<char> Letters => LetterGrid.Letters;

    public static string SceneName(char letter) => char.IsUpper(letter) ? $"Writing_{letter}" : $"Writing_Small_{char.ToUpperInvariant(letter)}";
    public static string TemplateName(char letter) => char.IsUpper(letter) ? $"{letter}_Balls" : $"{char.ToUpperInvariant(letter)}s_Balls";

    /// <summary>The centres of the letter's balls in the scene, in the order a child traces them.</summary>
    public static IReadOnlyList<Vector3> BallPositions(WritingStrokes table, char letter) => Balls(table, letter).Positions;

    /// <summary>The balls as <see cref="BallPositions"/> has them, and the index of the ball each stroke starts at.</summary>
    public static (IReadOnlyList<Vector3> Positions, IReadOnlyList<int> StrokeStarts) Balls(WritingStrokes table, char letter)
    {
        var strokes = table[letter];
        Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (var s in strokes)
        {
            var bounds = s.Bounds;
            min = Vector2.Min(min, bounds.Min);
            max = Vector2.Max(max, bounds.Max);
        }
        var size = max - min;
        float scale;
        Vector2 middle;
        if (char.IsUpper(letter))
        {
            scale = MathF.Min(LetterHeight / MathF.Max(size.Y, 1e-3f), LetterMaxWidth / MathF.Max(size.X, 1e-3f));
            middle = (min + max) / 2f;
        }
        else
        {
            scale = SmallLettersHeight / 14f;
            middle = new Vector2((min.X + max.X) / 2f, 3f);
            // A small letter beyond the writing lines or too wide is fitted into the same box, as a capital is.
            if (min.Y < -4f || max.Y > 10f || size.X * scale > LetterMaxWidth)
            {
                scale = MathF.Min(scale, MathF.Min(SmallLettersHeight / MathF.Max(size.Y, 1e-3f), LetterMaxWidth / MathF.Max(size.X, 1e-3f)));
                middle = (min + max) / 2f;
            }
        }
        var offset = LetterCentre - middle * scale;
        var placed = strokes.Select(s => s.Placed(scale, offset)).ToList();
        long count = placed.Sum(s => s.EvenCount(Spacing));
        if (count > MaxBalls)
            throw new SceneDataException("assets/" + WritingStrokes.File, $"its strokes would lay {count:N0} balls; a letter lays at most {MaxBalls:N0}", letter.ToString());
        var starts = new List<int>();
        var balls = Stroke.Balls(placed, Spacing, starts).ConvertAll(p => new Vector3(p, 0));
        return (balls, starts);
    }

    /// <summary>The most balls a letter's strokes may lay, before those that crowd each other are left out.</summary>
    public const int MaxBalls = 1000;

    /// <summary>The family's scene data for an assets folder; nothing when the folder has no stroke table.</summary>
    public static IEnumerable<GeneratedData> Generate(string assetsDir)
    {
        if (WritingStrokes.Load(assetsDir) is not { } table) yield break;
        // A letter's template and scene are made on demand, by the load's workers as they read them, rather than all
        // before the load reads any; each ball template is a text of its own, so that they are made and read in
        // parallel. The templates come first in alphabet order, so the first letter's fault is the one reported.
        var letters = Letters.ToArray();
        var made = Array.ConvertAll(letters, letter => new Lazy<(string Template, string Scene)>(() =>
        {
            var (positions, starts) = Balls(table, letter);
            return (BallTemplate(letter, positions, starts), LetterScene(letter, positions.Count));
        }));
        for (int i = 0; i < letters.Length; i++)
        {
            var letter = made[i];
            yield return new GeneratedData(GeneratedKind.Templates, TemplateName(letters[i]), $"{Source} (ball templates)", () => letter.Value.Template);
        }
        for (int i = 0; i < letters.Length; i++)
        {
            var letter = made[i];
            yield return new GeneratedData(GeneratedKind.Scene, SceneName(letters[i]), $"{Source} (scene {SceneName(letters[i])})", () => letter.Value.Scene);
        }
        yield return new GeneratedData(GeneratedKind.Scene, PickerName, $"{Source} (scene {PickerName})", PickerScene());
    }

    /// <summary>The green disc under a stroke's first ball, across, in world units.</summary>
    public const float StartDiscSize = 1.43f;

    /// <summary>
    /// The balls that carry a start disc: each stroke's first, but one within a disc of a ball already marked (the
    /// round and the stem of "a" begin side by side) shares that disc, so that no two discs overlap.
    /// </summary>
    public static IReadOnlyList<int> StartDiscs(IReadOnlyList<Vector3> positions, IReadOnlyList<int> strokeStarts)
    {
        var marked = new List<int>();
        foreach (var s in strokeStarts)
            if (marked.TrueForAll(m => Vector3.Distance(positions[m], positions[s]) >= StartDiscSize)) marked.Add(s);
        return marked;
    }

    private static string BallTemplate(char letter, IReadOnlyList<Vector3> positions, IReadOnlyList<int> strokeStarts)
    {
        // The ball a stroke starts at sits on a green disc, so a child sees where to put the finger down.
        var start = $$"""
            , "children": [ { "name": "StrokeStart", "position": [0, 0, 0.3], "rotation": [90, 0, 0], "scale": {{V(new Vector3(StartDiscSize / BallSize, 0.05f, StartDiscSize / BallSize))}}, "components": [
                { "type": "{{nameof(MeshRenderer)}}", "mesh": "Cylinder", "materials": ["Writing/StrokeStart"] } ] } ]
            """;
        var discs = StartDiscs(positions, strokeStarts).ToHashSet();
        var scale = V(new Vector3(BallSize));
        // Some 600 characters a ball, written once into one template file's text.
        var text = new StringBuilder(120 + positions.Count * 640);
        text.Append($$"""{ "templates": [ { "name": "{{TemplateName(letter)}}", "children": [ """);
        for (int i = 0; i < positions.Count; i++)
        {
            if (i > 0) text.Append(",\n");
            text.Append($$"""
                { "name": "Ball_{{i + 1}}", "position": {{V(positions[i])}}, "scale": {{scale}}, "components": [
                    { "type": "{{nameof(MeshRenderer)}}", "mesh": "Sphere", "materials": ["Letters/FillBallMat_Before"] },
                    { "type": "{{nameof(SphereCollider)}}", "radius": 0.6 },
                    { "type": "{{nameof(Fill_Ball_Script_Component)}}" } ]{{(discs.Contains(i) ? start : "")}} }
                """);
        }
        return text.Append(" ] } ] }").ToString();
    }


    private static string LetterScene(char letter, int balls)
    {
        var material = letter.ToString();
        var corners = Corners(CameraPosition, -CameraPosition.Z);
        return $$"""
        { "objects": [
          { "name": "Camera", "tag": "MainCamera", "position": {{V(CameraPosition)}}, "components": [
              { "type": "{{nameof(Camera)}}", "fieldOfView": 60, "minAspect": 1.7778, "background": "#9ed8f5" } ] },
          { "name": "GraphMaster", "components": [ { "type": "{{nameof(GraphMaster)}}" } ] },
          {{Backdrop("SkyDome", new Vector3(0, -1.57f, 8), new Vector3(64, 36, 1), $", {{ \"type\": \"{nameof(WritingLetterMainScript_Component)}\" }}")}}
          { "name": "WritingLetter", "components": [
              { "type": "{{nameof(FrameEvents)}}" },
              { "type": "{{nameof(WritingLetterScript_Component)}}", "SetBallRequired": {{balls}}, "AudioClip": "Audio/{{char.ToUpperInvariant(letter)}}",
                "BoxMaterial": "Letters/Card_{{material}}" } ] },
          { "name": "StartText", "position": [0, 3.4, 0], "scale": [5, 2.2, 1], "layer": 2, "components": [
              { "type": "{{nameof(MeshRenderer)}}", "mesh": "Quad", "materials": ["Writing/Prompt_{{material}}"] } ] },
          { "name": "StartButton", "position": [0, -1.3, -1], "components": [
              { "type": "{{nameof(MeshRenderer)}}", "mesh": "Box", "materials": ["Activities/Start"] },
              { "type": "{{nameof(BoxCollider)}}", "size": [1, 1, 1] },
              { "type": "{{nameof(Rigidbody)}}" },
              { "type": "{{nameof(StartBtn_LoadBallPrefab_Component)}}", "BlankPrefab": "{{TemplateName(letter)}}" } ] },
          {{BackButton(corners.Back, corners.Size, PickerName)}},
          {{HomeButton(corners.Home, corners.Size)}}
        ] }
        """;
    }

    private static string PickerScene() => Picker("Writing/Title", new Vector3(7, 1.3f, 1), 4.1f, Letters.Select((letter, i) =>
    {
        // Capitals on the two upper rows, small letters on the two lower ones, 13 to a row. Tiles rather than cubes:
        // their thin sides show colour alone, and none reaches over its neighbour seen from the side.
        int row = i / 13, column = i % 13;
        var at = new Vector3(-9.3f + column * 1.55f, 1.8f - row * 1.5f - (row >= 2 ? 0.6f : 0f), 0);
        return SceneButton($"Write_{letter}", at, new Vector3(1.3f, 1.3f, 0.45f), $"Letters/{letter}", SceneName(letter));
    }));
}
