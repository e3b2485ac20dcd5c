/*
 * Checks that AssetLibrary.Load turns a folder of JSON, audio and image files, together with data
 * made in code by a registry's generators, into scenes, templates and materials, or fails with one
 * message naming the place at fault. Tests write a throwaway folder through TempAssets, load it
 * with a ComponentRegistry, then compare the exception's message or the loaded resources. Loading
 * does work side by side, so several tests pin down which of many faults is reported. Where live
 * objects matter, the library is attached to a world, which then loads a scene or copies a
 * template. ShippedAssetsTests does the same with the real folder.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Alphabet.Game;
using Alphabet.Game.Activities;
using Alphabet.Game.Activities.FillTheBlanks;
using Alphabet.Game.Activities.Writing;

namespace Alphabet.Tests.SceneData;

/// <summary>A throwaway assets folder holding the given files.</summary>
public sealed class TempAssets : IDisposable
{
    /// <summary>
    /// The material table a folder gets when the test brings none. Tests rely on its content:
    /// Plain/Red can be found, while Plain/Blue is unknown.
    /// </summary>
    public const string Materials = """{ "materials": { "Plain/Red": { "kind": "Color", "color": "#ff0000" } } }""";

    public TempAssets(params (string Path, string Text)[] files)
    {
        // The random part of the name keeps folders apart when tests run at the same time.
        Dir = Path.Combine(Path.GetTempPath(), "alphabet-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        // A test's own materials.json replaces the default table as a whole; the two are not
        // merged, so Plain/Red exists then only if the test's text defines it.
        if (!files.Any(f => f.Path == "materials.json")) Write("materials.json", Materials);
        foreach (var (p, t) in files) Write(p, t);
    }

    public string Dir { get; }

    /// <summary>
    /// Takes a path relative to the folder, such as scenes/S.json, and makes the folders in
    /// between. An existing file is replaced, which lets a test change its data between two loads.
    /// </summary>
    public void Write(string path, string text)
    {
        var full = Path.Combine(Dir, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Copies the shipped fonts in: a run that draws needs them.</summary>
    public TempAssets WithFonts()
    {
        var from = Path.Combine(AssetLibrary.FindAssetsDir(), "fonts");
        Directory.CreateDirectory(Path.Combine(Dir, "fonts"));
        // Overwriting makes a second call harmless; without it File.Copy throws on a font that is
        // already there.
        foreach (var font in Directory.GetFiles(from, "*.ttf")) File.Copy(font, Path.Combine(Dir, "fonts", Path.GetFileName(font)), overwrite: true);
        // Hands back the same instance for chaining after the constructor, so one using still
        // disposes of it.
        return this;
    }

    /// <summary>A path for a run's output, in a folder beside the assets: the app writes nothing inside them.</summary>
    public string Output(string name) => OutputFolder.PathFor(Dir, name);

    public void Dispose()
    {
        // The assets folder must still be there, since deleting a missing one throws. The output
        // folder exists only if a path in it was asked for, so its own Delete checks first.
        Directory.Delete(Dir, recursive: true);
        OutputFolder.Delete(Dir);
    }
}

/// <summary>The folder "&lt;assets&gt;-out" beside a temporary assets folder, made when first asked for.</summary>
public static class OutputFolder
{
    /// <summary>
    /// Works from the folder's path alone, so code that holds no TempAssets reaches the same place.
    /// The suffix is added to the text of the path: it must not end in a separator, or the output
    /// would land inside the assets folder.
    /// </summary>
    public static string PathFor(string assetsDir, string name)
    {
        var dir = assetsDir + "-out";
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>
    /// Does nothing when no output path was ever asked for, as the folder is made by PathFor.
    /// </summary>
    public static void Delete(string assetsDir)
    {
        if (Directory.Exists(assetsDir + "-out")) Directory.Delete(assetsDir + "-out", recursive: true);
    }
}

public class AssetLibraryTests
{
    /// <summary>
    /// Wraps a list of objects, given as JSON text, into a whole scene file. With two dollar signs
    /// only doubled braces insert a value, so the single braces stay part of the JSON.
    /// </summary>
    private static string Scene(string objects) => $$"""{ "objects": [ {{objects}} ] }""";

    public static TheoryData<string, string, string> BadData => new()
    {
        // file, text, expected message
        { "scenes/S.json", """{ "objects": [ { "name": "A", } """, "assets/scenes/S.json: malformed JSON at line 1" },
        { "scenes/S.json", Scene("""{ "name": "A", "components": [ { "type": "Nonsense" } ] }"""),
            "assets/scenes/S.json, object \"A\", component \"Nonsense\": unknown component type" },
        { "scenes/S.json", Scene("""{ "name": "A", "components": [ { "type": "BoxCollider", "sise": [1, 1, 1] } ] }"""),
            "assets/scenes/S.json, object \"A\", component \"BoxCollider\", field \"sise\": unknown field (known fields: center, size, isTrigger)" },
        { "scenes/S.json", Scene("""{ "name": "A", "components": [ { "type": "BoxCollider", "size": [1, 1] } ] }"""),
            "assets/scenes/S.json, object \"A\", component \"BoxCollider\", field \"size\": expected a vector [x, y, z], got an array" },
        { "scenes/S.json", Scene("""{ "name": "A", "children": [ { "name": "B", "components": [ { "type": "Camera", "fieldOfView": "wide" } ] } ] }"""),
            "assets/scenes/S.json, object \"A/B\", component \"Camera\", field \"fieldOfView\": expected a number, got the text \"wide\"" },
        { "scenes/S.json", Scene("""{ "name": "A", "components": [ { "type": "BoxCollider", "isTrigger": 1 } ] }"""),
            "assets/scenes/S.json, object \"A\", component \"BoxCollider\", field \"isTrigger\": expected true or false, got the number 1" },
        { "scenes/S.json", Scene("""{ "name": "A", "layer": 1.5 }"""),
            "assets/scenes/S.json, object \"A\", field \"layer\": expected a whole number, got the number 1.5" },
        { "scenes/S.json", Scene("""{ "name": "A", "colour": "#ffffff" }"""),
            "assets/scenes/S.json, object \"A\", field \"colour\": unknown key" },
        { "scenes/S.json", Scene("""{ "tag": "X" }"""),
            "assets/scenes/S.json, object \"#0\", field \"name\": every object needs a name" },
        { "scenes/S.json", Scene("""{ "name": "A", "children": [ { "name": "" } ] }"""),
            "assets/scenes/S.json, object \"A/#0\", field \"name\": every object needs a name, and \"\" is none" },
        { "scenes/S.json", Scene("""{ "name": "A", "components": [ { "type": "MeshRenderer", "mesh": "Teapot" } ] }"""),
            "assets/scenes/S.json, object \"A\", component \"MeshRenderer\", field \"mesh\": unknown value \"Teapot\"" },
        { "scenes/S.json", Scene("""{ "name": "A", "components": [ { "type": "MeshRenderer", "materials": ["Plain/Blue"] } ] }"""),
            "assets/scenes/S.json, object \"A\", component \"MeshRenderer\", field \"materials\": unknown material \"Plain/Blue\"" },
        { "scenes/S.json", Scene("""{ "name": "A", "components": [ { "type": "Camera", "background": "red" } ] }"""),
            "assets/scenes/S.json, object \"A\", component \"Camera\", field \"background\": expected a colour" },
        { "scenes/S.json", Scene("""{ "name": "A", "active": true, "active": false }"""),
            "assets/scenes/S.json, object \"A\", field \"active\": is given twice" },
        { "templates/T.json", """{ "templates": [ { "name": "Box" }, { "name": "Box" } ] }""",
            "assets/templates/T.json, object \"Box\": template is defined twice" },
        { "templates/T.json", """{ "templates": [ { "alphabet": { "capital": "{L}_Block" }, "object": { "name": "{T}", "components": [ { "type": "MeshRenderer", "materials": ["Blocks/{L}"] } ] } } ] }""",
            "assets/templates/T.json, object \"A_Block\", component \"MeshRenderer\", field \"materials\": unknown material \"Blocks/A\"" },
        { "templates/T.json", """{ "prefabs": [] }""",
            "assets/templates/T.json, field \"prefabs\": unknown key" },
        { "materials.json", """{ "materials": { "Plain/Red": { "kind": "Shiny" } } }""",
            "assets/materials.json, object \"Plain/Red\", field \"kind\": unknown kind \"Shiny\"" },
        { "materials.json", """{ "materials": { "Plain/Red": { "kind": "Color" }, "Plain/Red": { "kind": "Color" } } }""",
            "assets/materials.json, field \"Plain/Red\": is given twice" },
        { "materials.json", "{ \"materials\": { " + string.Join(", ", Enumerable.Range(0, 20).Select(i => $"\"M{i % 19}\": {{ \"kind\": \"Color\" }}")) + " } }",
            "assets/materials.json, field \"M0\": is given twice" },
        { "scenes/S.json", Scene("""{ "name": "A", "active": true, "tag": "X", "layer": 1, "active": false }"""),
            "assets/scenes/S.json, object \"A\", field \"active\": is given twice" },
        { "scenes/S.json", Scene("""{ "name": "A", "tag": "X", "t\u0061g": "Y" }"""),
            "assets/scenes/S.json, object \"A\", field \"tag\": is given twice" },
        { "scenes/S.json", Scene("""{ "name": "A", "l\u0061yer": 1, "layer": 2 }"""),
            "assets/scenes/S.json, object \"A\", field \"layer\": is given twice" },
        { "materials.json", """{ "materials": { "Blocks/A": {} }, "alphabet": [ { "capital": "Blocks/{L}", "material": { "kind": "Glyph", "glyph": "{L}" } } ] }""",
            "assets/materials.json, object \"Blocks/A\": material is defined twice" },
        { "materials.json", """{ "materials": { "Pic": { "kind": "Image", "image": "nope.png" } } }""",
            "assets/materials.json, object \"Pic\", field \"image\": the image \"nope.png\" is not in assets/" },
        { "materials.json", """{ "materials": {}, "alphabet": [ { "capital": "Cards/{L}", "words": ["x", "y"], "material": { "kind": "Glyph", "glyph": "{W}" } } ] }""",
            "assets/materials.json, object \"alphabet[0]\", field \"words\": needs one text for each of the family's 26 members, in order, got 2" },
        { "Audio/Broken.wav", "not a wav at all", "assets/Audio/Broken.wav: is not a usable WAV file: not a RIFF file" },
        { "scenes/S.json", Scene("""{ "name": "A", "components": [ { "type": "WritingLetterScript_Component", "AudioClip": "Audio/Nope" } ] }"""),
            "assets/scenes/S.json, object \"A\", component \"WritingLetterScript_Component\", field \"AudioClip\": unknown clip \"Audio/Nope\"" },
        { "scenes/S.json", Scene("""{ "name": "A", "components": [ { "type": "WritingLetterScript_Component", "AudioClip": 3 } ] }"""),
            "assets/scenes/S.json, object \"A\", component \"WritingLetterScript_Component\", field \"AudioClip\": expected a clip path, got the number 3" },
        { "scenes/S.json", Scene("""{ "name": "A", "components": [ { "type": "Fill_Ball_Script_Component", "BallAfterMaterial": "Plain/Blue" } ] }"""),
            "assets/scenes/S.json, object \"A\", component \"Fill_Ball_Script_Component\", field \"BallAfterMaterial\": unknown material \"Plain/Blue\"" },
        { "scenes/S.json", Scene("""{ "name": "A", "children": [ { "name": "B" } ], "components": [ { "type": "FillTheBlanks_ScoreScript_Component", "IntAd": "B" } ] }"""),
            "assets/scenes/S.json, object \"A\", component \"FillTheBlanks_ScoreScript_Component\", field \"IntAd\": no object \"B\" in this file" },
        { "templates/T.json", """{ "templates": [ { "name": "Box", "components": [ { "type": "WritingLetterScript_Component", "InterstialAd": "Other" } ] }, { "name": "Other" } ] }""",
            "assets/templates/T.json, object \"Box\", component \"WritingLetterScript_Component\", field \"InterstialAd\": no object \"Other\" in this file" },
        { "scenes/S.json", """{ "objects": [], "physics": { "gravity": [0, -5, 0] } }""",
            "assets/scenes/S.json, field \"physics.gravity\": unknown key" },
        { "scenes/S.json", """{ "objects": [], "physics": { "queriesHitTriggers": "no" } }""",
            "assets/scenes/S.json, field \"physics.queriesHitTriggers\": expected true or false" },
        { "materials.json", """{ "materials": { "Mark": { "kind": "Glyph", "glyph": "\u0301\u0301" } } }""",
            "assets/materials.json, object \"Mark\", field \"glyph\": a glyph needs a character that takes room: this one has only combining marks or invisible format characters" },
        { "materials.json", $$"""{ "materials": { "Long": { "kind": "Glyph", "glyph": "{{new string('x', 201)}}" } } }""",
            "assets/materials.json, object \"Long\", field \"glyph\": a glyph may have at most 200 characters, this one has 201" },
        // A long text is quoted cut short: the message was as long as the text, 100 KB on one line.
        { "scenes/S.json", Scene($$"""{ "name": "{{new string('n', 10_000)}}", "layer": -1 }"""),
            $"assets/scenes/S.json, object \"{new string('n', 80)}…\" (10,000 characters), field \"layer\": a layer is 0 to 31, got -1" },
        { "scenes/S.json", Scene($$"""{ "name": "A", "components": [ { "type": "Camera", "background": "#{{new string('f', 10_000)}}" } ] }"""),
            $"assets/scenes/S.json, object \"A\", component \"Camera\", field \"background\": expected a colour \"#rrggbb\" or \"#rrggbbaa\", got the text \"#{new string('f', 79)}…\" (10,001 characters)" },
        { "scenes/S.json", Scene($$"""{ "name": "A", "components": [ { "type": "MeshRenderer", "materials": ["{{new string('m', 10_000)}}"] } ] }"""),
            $"assets/scenes/S.json, object \"A\", component \"MeshRenderer\", field \"materials\": unknown material \"{new string('m', 80)}…\" (10,000 characters) (not in assets/materials.json)" },
        // Half of a character pair, wherever a text or a key holds it, is refused where it stands.
        { "scenes/S.json", Scene("""{ "name": "Go", "components": [ { "type": "StartBtn_LoadScene_Component", "SceneName": "\ud800" } ] }"""),
            "assets/scenes/S.json: malformed JSON at line 1, column 103: a text holds half of a character pair" },
        { "templates/T.json", """{ "templates": [ { "name": "Box\uDFFF" } ] }""",
            "assets/templates/T.json: malformed JSON at line 1, column 28: a text holds half of a character pair" },
        { "materials.json", "{ \"materials\": {\n  \"Plain/\\ud83d\": { \"kind\": \"Color\" } } }",
            "assets/materials.json: malformed JSON at line 2, column 3: a text holds half of a character pair" },
        { "materials.json", """{ "materials": { "A": { "kind": "Glyph", "glyph": "\ud83d\ud83d" } } }""",
            "assets/materials.json: malformed JSON at line 1, column 51: a text holds half of a character pair" },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void BadDataFailsTheWholeLoadWithOneMessage(string file, string text, string expected)
    {
        // The row's file is the only thing added to an otherwise good folder, so the fault must
        // come from it.
        using var assets = new TempAssets((file, text));
        var e = Assert.Throws<SceneDataException>(() => AssetLibrary.Load(assets.Dir, GameComponents.CreateRegistry()));
        // Only the beginning is compared, because many rows leave out what follows, such as the
        // list of accepted values.
        Assert.StartsWith(expected, e.Message);
        // The message stays on one line even where the faulty file has several, as one of the
        // material tables does.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void AFamilyWordGoesToItsLetterInBothCases()
    {
        // Builds the words wA to wZ, one for each of the 26 members in order; a list of another
        // length would itself fail the load.
        var words = string.Join(", ", Enumerable.Range(0, 26).Select(i => $"\"w{(char)('A' + i)}\""));
        using var assets = new TempAssets(("materials.json", $$"""
            { "materials": {}, "alphabet": [ { "capital": "Cards/{L}", "small": "Cards/{l}", "words": [{{words}}],
                "material": { "kind": "Glyph", "glyph": "{l}: {W}" } } ] }
            """));
        var lib = AssetLibrary.Load(assets.Dir, GameComponents.CreateRegistry());
        // In the glyph, {l} gives the member's letter in its own case and {W} the word at the
        // letter's place. J and j are both tenth, so both get wJ, while the letter before it
        // differs.
        Assert.Equal("J: wJ", lib.Resources.Load<Material>("Cards/J")!.Glyph);
        Assert.Equal("j: wJ", lib.Resources.Load<Material>("Cards/j")!.Glyph);
        Assert.Equal("z: wZ", lib.Resources.Load<Material>("Cards/z")!.Glyph);
    }

    /// <summary>
    /// Data made in code has no file path, so the source text given with the piece stands at the
    /// front of the message, where a file's path would be.
    /// </summary>
    public static TheoryData<string, string> BadGeneratedData => new()
    {
        // a generated scene's text, expected message
        { Scene("""{ "name": "A", "components": [ { "type": "Nonsense" } ] }"""),
            "the test family (scene Made), object \"A\", component \"Nonsense\": unknown component type" },
        { """{ "objects": [ """, "the test family (scene Made): malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(BadGeneratedData))]
    public void SceneDataMadeInCodeIsCheckedLikeAFileAndNamesItsSource(string text, string expected)
    {
        using var assets = new TempAssets();
        var registry = GameComponents.CreateRegistry();
        // A piece carries its kind, its name, the source text for messages and its JSON.
        // Generators belong to the registry, so only loads with this registry see the piece.
        registry.AddGenerator(_ => [new GeneratedData(GeneratedKind.Scene, "Made", "the test family (scene Made)", text)]);
        var e = Assert.Throws<SceneDataException>(() => AssetLibrary.Load(assets.Dir, registry));
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void MadeTemplatesAndScenesLoadBesideTheFilesAndMayNotTakeTheirNames()
    {
        using var assets = new TempAssets(("scenes/S.json", Scene("""{ "name": "FromFile" }""")));
        // The template uses Made/Blue, which only the last piece defines: materials are found
        // whatever place their piece has in the list.
        GeneratedData[] made =
        [
            new(GeneratedKind.Templates, "T", "the test family (templates)", """{ "templates": [ { "name": "Made_Box", "components": [ { "type": "MeshRenderer", "materials": ["Made/Blue"] } ] } ] }"""),
            new(GeneratedKind.Scene, "Made", "the test family (scene Made)", Scene("""{ "name": "FromCode" }""")),
            new(GeneratedKind.Materials, "M", "the test family (materials)", """{ "materials": { "Made/Blue": { "color": "#0000ff" } } }"""),
        ];
        var registry = GameComponents.CreateRegistry();
        registry.AddGenerator(_ => made);
        var lib = AssetLibrary.Load(assets.Dir, registry);
        // The names are sorted before comparing, so the test says nothing about the order in which
        // files and made scenes are listed.
        Assert.Equal(["Made", "S"], lib.SceneNames.Order(StringComparer.Ordinal));
        Assert.Equal("FromCode", lib.Scene("Made")!.Objects.Single().Name);
        Assert.NotNull(lib.Resources.Load<ObjectBlueprint>("Made_Box"));

        // Each clash gets a registry of its own, so that its generator is the only source of made
        // data and the clash the only fault.
        var clash = GameComponents.CreateRegistry();
        // The made scene is the one blamed and the file is named as the earlier holder of the
        // name: S.json was there first.
        clash.AddGenerator(_ => [new(GeneratedKind.Scene, "S", "the test family (scene S)", Scene("""{ "name": "X" }"""))]);
        var e = Assert.Throws<SceneDataException>(() => AssetLibrary.Load(assets.Dir, clash));
        Assert.Equal("the test family (scene S): scene \"S\" is defined twice (also in assets/scenes/S.json)", e.Message);
        var twice = GameComponents.CreateRegistry();
        // The material piece comes along because the template needs Made/Blue; without it an
        // unknown material would be a second fault. Both copies share one source text, so the
        // message names no second place.
        twice.AddGenerator(_ => [made[0], made[0], made[2]]);
        e = Assert.Throws<SceneDataException>(() => AssetLibrary.Load(assets.Dir, twice));
        Assert.Equal("the test family (templates), object \"Made_Box\": template is defined twice", e.Message);
        var red = GameComponents.CreateRegistry();
        // Clashes with the default table TempAssets writes, which defines Plain/Red.
        red.AddGenerator(_ => [new(GeneratedKind.Materials, "M", "the test family (materials)", """{ "materials": { "Plain/Red": {} } }""")]);
        e = Assert.Throws<SceneDataException>(() => AssetLibrary.Load(assets.Dir, red));
        Assert.Equal("the test family (materials), object \"Plain/Red\": material is defined twice", e.Message);
    }

    /// <summary>
    /// Both materials exist in the folder, so a piece that fails on Plain/Blue fails for not having
    /// announced it, not because it is missing.
    /// </summary>
    private const string RedAndBlue = """{ "materials": { "Plain/Red": { "color": "#ff0000" }, "Plain/Blue": { "color": "#0000ff" } } }""";

    /// <summary>
    /// One object with a MeshRenderer of one material, as JSON that fits into a scene as well as a
    /// template list.
    /// </summary>
    private static string BoxOf(string material, string name = "Box") =>
        $$"""{ "name": "{{name}}", "components": [ { "type": "MeshRenderer", "materials": ["{{material}}"] } ] }""";

    /// <summary>A piece the load may leave unread, counting the times its text is made.</summary>
    private static GeneratedData Later(GeneratedKind kind, string name, string text, StrongBox<int> made, string[] materials, string[]? clips = null) =>
        new(kind, name, $"the test family ({name})", () =>
        {
            // Counted atomically because texts may be made on several pool threads at once, and a
            // lost count would hide or fake a reading.
            Interlocked.Increment(ref made.Value);
            return text;
        }, () => new GeneratedNames(materials, clips ?? []));

    [Fact]
    public async Task APieceThatSaysWhatItNamesIsReadWhenFirstWantedAndFindsThoseNamesAlone()
    {
        using var assets = new TempAssets(("materials.json", RedAndBlue));
        // A shared box rather than a plain int: the functions inside the pieces and the test must
        // see the same counter.
        var made = new StrongBox<int>();
        // Made afresh for each load, as a family's are.
        GeneratedData[] Pieces() =>
        [
            Later(GeneratedKind.Templates, "Later_Box", $$"""{ "templates": [ {{BoxOf("Plain/Red", "Later_Box")}} ] }""", made, ["Plain/Red"]),
            Later(GeneratedKind.Scene, "Later", Scene(BoxOf("Plain/Red")), made, ["Plain/Red"]),
            // The folder has the material, but the piece did not say it names it.
            Later(GeneratedKind.Scene, "Unsaid", Scene(BoxOf("Plain/Blue")), made, ["Plain/Red"]),
            Later(GeneratedKind.Templates, "Misnamed", """{ "templates": [ { "name": "Other" } ] }""", made, []),
        ];
        var registry = GameComponents.CreateRegistry();
        registry.AddGenerator(_ => Pieces());
        var lib = AssetLibrary.Load(assets.Dir, registry);
        // Loading made none of the four texts. The scene names below are known all the same, since
        // they come from the pieces and not from their JSON.
        Assert.Equal(0, made.Value);
        Assert.Equal(["Later", "Unsaid"], lib.SceneNames.Order(StringComparer.Ordinal));
        // Asking for a material under a template's name gives null and does not cause the text to
        // be read: the piece's kind is enough to answer.
        Assert.Null(lib.Resources.Load<Material>("Later_Box"));
        Assert.Equal(0, made.Value);

        // The first request for the blueprint reads the piece. Creating its component gives the
        // very material object the store holds, not an equal one.
        var box = (MeshRenderer)lib.Resources.Load<ObjectBlueprint>("Later_Box")!.Components.Single().Create();
        Assert.Same(lib.Resources.Load<Material>("Plain/Red"), box.Materials[0]);
        // Asking again, also by a wider type, gives the same blueprint, and the text is not made a
        // second time.
        Assert.Same(lib.Resources.Load<ObjectBlueprint>("Later_Box"), lib.Resources.Load<object>("Later_Box"));
        Assert.Equal("Box", lib.Scene("Later")!.Objects.Single().Name);
        // Two readings in all: one for Later_Box and one for the scene Later, however often they
        // were asked for.
        Assert.Equal(2, made.Value);
        // The piece announced only Plain/Red, so Plain/Blue is unknown to it although the folder
        // has it. What a piece says it names must therefore cover what its text uses.
        var e = Assert.Throws<SceneDataException>(() => lib.Scene("Unsaid"));
        Assert.Equal("the test family (Unsaid), object \"Box\", component \"MeshRenderer\", field \"materials\": unknown material \"Plain/Blue\" (not in assets/materials.json)", e.Message);
        // A template piece read late must hold exactly the template it is named after, since that
        // name is what the store offered before reading.
        e = Assert.Throws<SceneDataException>(() => lib.Resources.Load<ObjectBlueprint>("Misnamed"));
        Assert.Equal("the test family (Misnamed): is to hold the one template \"Misnamed\", and holds \"Other\"", e.Message);

        // Read on the pool, each once, the faulty left to whoever asks.
        made.Value = 0;
        // A second load calls Pieces again and gets four unread pieces, so nothing read through
        // the first library counts here.
        lib = AssetLibrary.Load(assets.Dir, registry);
        // Two of the four pieces are faulty, yet waiting for the rest does not throw; each fault
        // comes out when its own scene or template is asked for.
        await lib.ReadRest();
        Assert.Equal(4, made.Value);
        Assert.NotNull(lib.Scene("Later"));
        Assert.Throws<SceneDataException>(() => lib.Scene("Unsaid"));
        // Still 4 after asking for a good and a faulty scene: the outcome of a reading is kept,
        // failures included, and not worked out again.
        Assert.Equal(4, made.Value);
    }

    [Fact]
    public async Task APieceOnceReadLetsGoOfItsText()
    {
        // A writing template's text is ~50 KB; all of them kept would weigh on a window run for good.
        using var assets = new TempAssets(("materials.json", RedAndBlue));
        // Weak references let the test watch the piece without keeping it alive itself.
        var pieces = new List<WeakReference>();
        var registry = GameComponents.CreateRegistry();
        registry.AddGenerator(_ =>
        {
            // Made inside the generator so that the test method holds no strong reference of its
            // own to the piece.
            var piece = Later(GeneratedKind.Scene, "Later", Scene(BoxOf("Plain/Red")), new StrongBox<int>(), ["Plain/Red"]);
            pieces.Add(new WeakReference(piece));
            return [piece];
        });
        var lib = AssetLibrary.Load(assets.Dir, registry);
        await lib.ReadRest();
        // Collecting, waiting for finalizers and collecting again also frees what only a finalizer
        // was still holding.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The library is used once more below and so stays alive through the collection. The piece
        // can then have gone only because the library let go of it, while the scene read from it
        // is still there.
        Assert.False(pieces.Single().IsAlive);
        Assert.Equal("Box", lib.Scene("Later")!.Objects.Single().Name);
    }

    [Fact]
    public void APieceLeftUnreadIsStillCheckedAtLoadAgainstTheFolderWithTheMessageItsReadingGives()
    {
        // One counter serves all rows, so it is set back to zero before each load.
        var made = new StrongBox<int>();
        var clipped = Scene("""{ "name": "Card", "components": [ { "type": "WritingLetterScript_Component", "AudioClip": "Audio/Gone" } ] }""");
        // ReadAtLoad is how often the load makes the piece's text. It is 1 where an announced
        // material or clip is missing, as only the text tells which object and field use it. It is
        // 0 where the piece's name or its announcement is already at fault. Those rows carry the
        // text "not read", which is no JSON: reading it would give a message about malformed data
        // instead of the expected one.
        foreach (var (files, piece, expected, readAtLoad) in new ((string, string)[] Files, GeneratedData Piece, string Expected, int ReadAtLoad)[]
        {
            ([], Later(GeneratedKind.Scene, "S", Scene(BoxOf("Plain/Gone")), made, ["Plain/Gone"]),
                "the test family (S), object \"Box\", component \"MeshRenderer\", field \"materials\": unknown material \"Plain/Gone\" (not in assets/materials.json)", 1),
            ([], Later(GeneratedKind.Scene, "S", clipped, made, [], ["Audio/Gone"]),
                "the test family (S), object \"Card\", component \"WritingLetterScript_Component\", field \"AudioClip\": unknown clip \"Audio/Gone\" (no such WAV file in assets/)", 1),
            ([("templates/T.json", """{ "templates": [ { "name": "Box" } ] }""")], Later(GeneratedKind.Templates, "Box", "not read", made, []),
                "the test family (Box), object \"Box\": template is defined twice (also in assets/templates/T.json)", 0),
            ([], Later(GeneratedKind.Templates, "Plain/Red", "not read", made, []),
                "the test family (Plain/Red), object \"Plain/Red\": template has the name of a material or clip", 0),
            ([("scenes/S.json", Scene(BoxOf("Plain/Red")))], Later(GeneratedKind.Scene, "S", "not read", made, []),
                "the test family (S): scene \"S\" is defined twice (also in assets/scenes/S.json)", 0),
            // The table's checks come with the family's faults, before any file's.
            ([("scenes/Bad.json", "{")], new(GeneratedKind.Scene, "S", "the test family (S)", () => "not read", () => throw new SceneDataException("the test table", "row 2 is bad")),
                "the test table: row 2 is bad", 0),
        })
        {
            using var assets = new TempAssets(files);
            made.Value = 0;
            var registry = GameComponents.CreateRegistry();
            registry.AddGenerator(_ => [piece]);
            var e = Assert.Throws<SceneDataException>(() => AssetLibrary.Load(assets.Dir, registry));
            // Message and count are compared together, so a failing row shows both at once.
            Assert.Equal((expected, readAtLoad), (e.Message, made.Value));
        }
    }

    [Fact]
    public void AFileThatNamesAFamilysMaterialWaitsForTheFamilyAndItsFaultComesFirst()
    {
        // The files are read while the families are still at work.
        using var assets = new TempAssets(("scenes/S.json", Scene("""{ "name": "Box", "components": [ { "type": "MeshRenderer", "materials": ["Made/Blue"] } ] }""")));
        // Builds a registry whose generator takes a tenth of a second, long enough for the scene
        // file to be read up to the name it needs before the family is done.
        static ComponentRegistry Slow(Func<GeneratedData[]> make)
        {
            var registry = GameComponents.CreateRegistry();
            registry.AddGenerator(_ =>
            {
                Thread.Sleep(100);
                return make();
            });
            return registry;
        }
        var blue = new GeneratedData(GeneratedKind.Materials, "M", "the test family (materials)", """{ "materials": { "Made/Blue": { "color": "#0000ff" } } }""");
        // Succeeds only if the file waits: Made/Blue is in no file, so giving up at once would
        // report an unknown material.
        var lib = AssetLibrary.Load(assets.Dir, Slow(() => [blue]));
        Assert.Same(lib.Resources.Load<Material>("Made/Blue"), ((MeshRenderer)lib.Scene("S")!.Objects.Single().Components.Single().Create()).Materials[0]);

        // The scene's material is missing here too, but only because the family failed, so the
        // family's fault is the one reported.
        var e = Assert.Throws<SceneDataException>(() => AssetLibrary.Load(assets.Dir, Slow(() => throw new SceneDataException("the test family", "cannot be worked out"))));
        Assert.Equal("the test family: cannot be worked out", e.Message);
        // The family ends well without making the material; only now is the missing name the
        // scene's own fault.
        e = Assert.Throws<SceneDataException>(() => AssetLibrary.Load(assets.Dir, Slow(() => [])));
        Assert.StartsWith("assets/scenes/S.json, object \"Box\", component \"MeshRenderer\", field \"materials\": unknown material \"Made/Blue\"", e.Message);
    }

    [Fact]
    public void AClipWithTheNameOfAMaterialFailsTheLoadWithOneMessage()
    {
        // A clip is known by its path without the extension, so Audio/A.wav becomes Audio/A, the
        // same name this material takes.
        using var assets = new TempAssets(("materials.json", """{ "materials": { "Audio/A": { "color": "#ff0000" } } }"""));
        Directory.CreateDirectory(Path.Combine(assets.Dir, "Audio"));
        // A real WAV file is copied so that its name is the only fault; a made-up one could fail
        // for its content.
        File.Copy(Path.Combine(AssetLibrary.FindAssetsDir(), "Audio", "A.wav"), Path.Combine(assets.Dir, "Audio", "A.wav"));
        var e = Assert.Throws<SceneDataException>(() => AssetLibrary.Load(assets.Dir, GameComponents.CreateRegistry()));
        Assert.Equal("assets/Audio/A.wav: the clip \"Audio/A\" has the name of a material", e.Message);
    }

    [Fact]
    public void TheLoadedResourcesCannotBeChangedAndKeepTheirOrder()
    {
        // Other threads read the loaded store (the window's glyph rasterising): a write must fail, not race them.
        using var assets = new TempAssets(("templates/T.json", """{ "templates": [ { "name": "Zed" }, { "name": "Box" } ] }"""));
        var store = AssetLibrary.Load(assets.Dir, GameComponents.CreateRegistry()).Resources;
        Assert.True(store.IsReadOnly);
        // Both ways of writing are refused: adding a new name and replacing one that exists.
        Assert.Throws<InvalidOperationException>(() => store.Add("New", new Material("New")));
        Assert.Throws<InvalidOperationException>(() => store.Set("Zed", new Material("Zed")));
        // Zed is still the template after the refused Set, so the failed write left nothing
        // behind.
        Assert.NotNull(store.Load<ObjectBlueprint>("Zed"));
        // The names come in the order of the file, Zed before Box, and not sorted. The filter
        // leaves out other entries such as the default material.
        Assert.Equal(["Zed", "Box"], store.Paths.Where(p => p is "Zed" or "Box"));

        // A store made by hand stays open for writing, even for replacing: being read-only comes
        // from the load, not from the class.
        var own = new ResourceStore();
        own.Set("Zed", new Material("Zed"));
        Assert.False(own.IsReadOnly);
        Assert.NotNull(own.Load<Material>("Zed"));
    }

    [Fact]
    public void TemplatesInTwoFilesNameBothFiles()
    {
        // Neither file is wrong by itself. One.json is read first by name, so the second
        // definition, in Two.json, is blamed and the first is named as the place it clashes with.
        using var assets = new TempAssets(
            ("templates/One.json", """{ "templates": [ { "name": "Box" } ] }"""),
            ("templates/Two.json", """{ "templates": [ { "name": "Box" } ] }"""));
        var e = Assert.Throws<SceneDataException>(() => AssetLibrary.Load(assets.Dir, GameComponents.CreateRegistry()));
        Assert.Equal("assets/templates/Two.json, object \"Box\": template is defined twice (also in assets/templates/One.json)", e.Message);
    }

    [Fact]
    public void SceneObjectsKeepTheirValuesAndEachLoadMakesFreshComponents()
    {
        using var assets = new TempAssets(("scenes/S.json", Scene("""
            { "name": "Cam", "tag": "MainCamera", "position": [1, 2, -3], "rotation": [0, 90, 0],
              "components": [ { "type": "Camera", "fieldOfView": 40, "background": "#10203040" } ],
              "children": [ { "name": "Kid", "active": false, "layer": 2, "scale": [2, 2, 2],
                  "components": [ { "type": "MeshRenderer", "mesh": "Sphere", "materials": ["Plain/Red", null] } ] } ] }
            """)));
        var lib = AssetLibrary.Load(assets.Dir, GameComponents.CreateRegistry());
        var world = new TestWorld(0).World;
        // Attaching gives the world its scenes and resources, so it has to come before LoadScene
        // can find S by name.
        lib.Attach(world);
        world.LoadScene("S");
        var cam = world.Find("Cam")!;
        Assert.Equal(new Vector3(1, 2, -3), cam.Transform.Position);
        Assert.Equal(90f, cam.Transform.EulerAngles.Y, 3);
        var c = cam.GetComponent<Camera>()!;
        Assert.Equal(40f, c.FieldOfView);
        // Each pair of hex digits is divided by 255, and the fourth pair is the alpha: 40 becomes
        // 64 / 255.
        Assert.Equal(new Color(0x10 / 255f, 0x20 / 255f, 0x30 / 255f, 0x40 / 255f), c.Background);
        var kid = cam.Children.Single();
        Assert.False(kid.ActiveSelf);
        Assert.Equal(2, kid.Layer);
        var mr = kid.GetComponent<MeshRenderer>()!;
        Assert.Equal(MeshKind.Sphere, mr.Mesh);
        Assert.Same(lib.Resources.Load<Material>("Plain/Red"), mr.Materials[0]);
        // A null in the list keeps its place as an empty slot, so the materials after it would not
        // move up.
        Assert.Null(mr.Materials[1]);

        // Loading the scene again replaces the objects, or Single would find two Kids, and builds
        // new components instead of handing out the old ones.
        world.LoadScene("S");
        Assert.NotSame(mr, world.Objects.Single(o => o.Name == "Kid").GetComponent<MeshRenderer>());
        // A scene name nobody defined gives null, not an exception.
        Assert.Null(lib.Scene("Nope"));
    }

    /// <summary>A component whose setter turns down a negative size, and counts the ones it is made.</summary>
    private sealed class Picky : Component
    {
        /// <summary>
        /// Static, so it counts over a whole load; tests set it to zero before they measure. The
        /// count is raised atomically because components may be made on trial on several threads.
        /// </summary>
        public static int Made;
        public Picky() => Interlocked.Increment(ref Made);
        public float Size { get; set; }
    }

    [Fact]
    public void ASetterThatTurnsAValueDownFailsTheLoadEvenAfterTheSameComponentWasMadeFine()
    {
        var registry = ComponentRegistry.WithEngineTypes();
        // The setter throws for a negative size, which the load can find out only by making the
        // component with the given values.
        registry.Register(() => new Picky(),
            ComponentRegistry.Float<Picky>("size", (c, v) => c.Size = v >= 0 ? v : throw new ArgumentOutOfRangeException(nameof(v), "a size is not negative")));
        // Names the objects P0, P1 and so on by position, so a message tells which one failed. The
        // invariant culture keeps the numbers valid JSON whatever the machine's settings.
        static string Objects(params float[] sizes) => "{ \"objects\": [ " + string.Join(", ", sizes.Select((s, i) =>
            $$"""{ "name": "P{{i}}", "components": [ { "type": "Picky", "size": {{s.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } ] }""")) + " ] }";

        // Five components over two files, but only the two sizes 1 and 2, so the load makes two on
        // trial.
        using var assets = new TempAssets(("scenes/S.json", Objects(1, 1, 2, 1)), ("scenes/T.json", Objects(2)));
        Picky.Made = 0;
        AssetLibrary.Load(assets.Dir, registry);
        // The same type with the same values is tried once a load, in any file.
        Assert.Equal(2, Picky.Made);

        // An earlier success must not cover a later bad value: in 1, 1, -1 the third, P2, is
        // reported. Where two share the same bad value, as in 1, -1, -1, the first of them is.
        foreach (var (sizes, bad) in new[] { (new[] { 1f, 1f, -1f }, "P2"), (new[] { -1f, 1f }, "P0"), (new[] { 1f, -1f, -1f }, "P1") })
        {
            // Only S.json is rewritten; T.json keeps its good size, so the fault can come from
            // S.json alone.
            assets.Write("scenes/S.json", Objects(sizes));
            var e = Assert.Throws<SceneDataException>(() => AssetLibrary.Load(assets.Dir, registry));
            Assert.StartsWith($"assets/scenes/S.json, object \"{bad}\", component \"Picky\": cannot be made with these values: a size is not negative", e.Message);
        }
    }

    [Fact]
    public void ATypeWhoseSettersTakeAnyValueIsTriedOnceWhateverItsValues()
    {
        var registry = ComponentRegistry.WithEngineTypes();
        // Picky's class under a registration whose setter takes every value.
        registry.Register(new ComponentType("Easy", typeof(Picky), () => new Picky(), () => [ComponentRegistry.Float<Picky>("size", (c, v) => c.Size = v)], settersTakeAnyValue: true));
        using var assets = new TempAssets(("scenes/S.json", """
            { "objects": [
              { "name": "E0", "components": [ { "type": "Easy", "size": 1 } ] },
              { "name": "E1", "components": [ { "type": "Easy", "size": 2 } ] },
              { "name": "E2", "components": [ { "type": "Easy" } ] } ] }
            """));
        // The count is checked after the load and before LoadScene, which makes three more for the
        // live objects.
        Picky.Made = 0;
        var world = new World(0);
        AssetLibrary.Load(assets.Dir, registry).Attach(world);
        Assert.Equal(1, Picky.Made);
        // Each copy still gets its own values.
        world.LoadScene("S");
        // The sizes come in the order of the file. E2 gives none, so its size is the property's
        // initial 0 and not left over from another copy.
        Assert.Equal([1f, 2f, 0f], world.Objects.Select(o => o.GetComponent<Picky>()!.Size));
    }

    [Fact]
    public void ALoadLooksUpTheFrameCallsOfClassesItNeitherMakesNorReads()
    {
        // A graph host is never made at load and a scene need not name it yet: its class is still looked up there,
        // not in the first frame that holds one.
        var registry = ComponentRegistry.WithEngineTypes();
        // The factory throws, so the test fails if the load makes a component of this type after
        // all.
        registry.Register(new ComponentType("Unmade", typeof(Unmade), () => throw new InvalidOperationException("made at load"), () => [],
            madeFromCodeAlone: true));
        using var assets = new TempAssets(("scenes/S.json", """{ "objects": [] }"""));
        // The table is static and outlives a load, so this holds only while no other test
        // registers or uses Unmade.
        Assert.False(FrameCallTable.Knows(typeof(Unmade)));
        AssetLibrary.Load(assets.Dir, registry);
        Assert.True(FrameCallTable.Knows(typeof(Unmade)));
        // Only LateUpdate is overridden in Unmade, so only that call is recorded for it.
        Assert.Equal([false, true, false], new[] { FrameCall.Update, FrameCall.LateUpdate, FrameCall.FixedUpdate }.Select(c => FrameCallTable.Has(typeof(Unmade), c)));
    }

    private sealed class Unmade : Component
    {
        /// <summary>
        /// The body can be empty: that the override exists is what the lookup finds.
        /// </summary>
        public override void LateUpdate() { }
    }

    [Fact]
    public void OfSeveralBadClipsTheFirstByNameIsReported()
    {
        // The headers are read side by side; the fault is still the one reading them in name order meets first.
        var good = File.ReadAllBytes(Path.Combine(AssetLibrary.FindAssetsDir(), "Audio", "A.wav"));
        using var assets = new TempAssets();
        var audio = Path.Combine(assets.Dir, "Audio");
        Directory.CreateDirectory(audio);
        string Clip(string name) => Path.Combine(audio, name + ".wav");
        // Forty good clips, C00 to C39. The two digits make the order by name the same as the
        // order by number.
        for (int i = 0; i < 40; i++) File.WriteAllBytes(Clip($"C{i:00}"), good);
        // In each row two clips are broken and the one earlier by name is expected. The first two
        // rows swap the places of the two kinds of fault, so the kind cannot decide which is
        // reported.
        foreach (var (bad, worse, expected) in new[] { ("C07", "C31", "C07"), ("C31", "C07", "C07"), ("C00", "C39", "C00") })
        {
            File.WriteAllText(Clip(bad), "not a wav at all");
            // Keeps only the first 20 bytes: a file that starts like a WAV but ends too early,
            // unlike the plain text above.
            File.WriteAllBytes(Clip(worse), good[..20]);
            var e = Assert.Throws<SceneDataException>(() => AssetLibrary.Load(assets.Dir, ComponentRegistry.WithEngineTypes()));
            Assert.StartsWith($"assets/Audio/{expected}.wav: is not a usable WAV file", e.Message);
            // Both files are made good again, so the next row starts with its own two faults only.
            File.WriteAllBytes(Clip(bad), good);
            File.WriteAllBytes(Clip(worse), good);
        }
        // With everything restored the load passes, which shows that the failures above came from
        // the broken clips alone.
        AssetLibrary.Load(assets.Dir, ComponentRegistry.WithEngineTypes());
    }

    [Fact]
    public void OfAFamilysBadImagesTheFirstMembersIsReported()
    {
        // A family's image files are checked side by side; the fault is still the first member's in reading order,
        // and one image named by every member serves them all.
        var png = File.ReadAllBytes(Path.Combine(AssetLibrary.FindAssetsDir(), "cards", "capital_A.png"));
        // The family names only its capital variant, so the 26 images A.png to Z.png are what it
        // needs.
        const string materials = """{ "alphabet": [ { "capital": "Card/{L}", "material": { "kind": "Image", "image": "cards/{L}.png" } } ] }""";
        using var assets = new TempAssets(("materials.json", materials));
        string Card(char letter) => Path.Combine(assets.Dir, "cards", letter + ".png");
        Directory.CreateDirectory(Path.Combine(assets.Dir, "cards"));
        foreach (var letter in LetterGrid.Letters.Where(char.IsUpper)) File.WriteAllBytes(Card(letter), png);
        // One image is unusable and another missing. With C bad and W missing, C is reported as
        // unusable; with W bad and C missing, C is reported as missing. The place among the
        // members decides, not how quickly a fault is found. The expected text starts at the
        // member's name because the common beginning is put in front below.
        foreach (var (bad, missing, expected) in new[] { ('C', 'W', "Card/C\", field \"image\": the image \"cards/C.png\" is not a usable PNG"),
                     ('W', 'C', "Card/C\", field \"image\": the image \"cards/C.png\" is not in assets/"), ('Z', 'A', "Card/A\", field \"image\": the image \"cards/A.png\" is not in assets/") })
        {
            File.WriteAllText(Card(bad), "not a picture");
            File.Delete(Card(missing));
            var e = Assert.Throws<SceneDataException>(() => AssetLibrary.Load(assets.Dir, GameComponents.CreateRegistry()));
            Assert.StartsWith("assets/materials.json, object \"" + expected, e.Message);
            File.WriteAllBytes(Card(bad), png);
            File.WriteAllBytes(Card(missing), png);
        }
        // The image path has no letter in it, so the members share one file; Q is checked as an
        // example and holds the full path to it.
        assets.Write("materials.json", """{ "alphabet": [ { "capital": "Card/{L}", "material": { "kind": "Image", "image": "cards/A.png" } } ] }""");
        Assert.Equal(Path.Combine(assets.Dir, "cards", "A.png"), AssetLibrary.Load(assets.Dir, GameComponents.CreateRegistry()).Resources.Load<Material>("Card/Q")!.Image);
    }

    [Fact]
    public void AComponentThatCannotBeMadeTakesItsPlaceInReadingOrderAmongTheOtherFaults()
    {
        // Components are made on trial while the files go on being read; the fault reported is still the first in
        // reading order, across files (templates before scenes) and within one.
        var registry = GameComponents.CreateRegistry();
        // Picky refuses a negative size as in the test above, on top of the game's own components,
        // which the Lost object needs.
        registry.Register(() => new Picky(),
            ComponentRegistry.Float<Picky>("size", (c, v) => c.Size = v >= 0 ? v : throw new ArgumentOutOfRangeException(nameof(v), "a size is not negative")));
        // Three kinds of fault: Bad is found only by making the component, Odd while its keys are
        // read, and Lost by looking for an object that its file does not hold.
        const string bad = """{ "name": "Bad", "components": [ { "type": "Picky", "size": -1 } ] }""";
        const string odd = """{ "name": "Odd", "colour": 1 }""";
        const string lost = """{ "name": "Lost", "components": [ { "type": "WritingLetterScript_Component", "InterstialAd": "Nowhere" } ] }""";
        // These local functions take several objects; the local Scene hides the one of the class.
        static string Scene(params string[] objects) => $$"""{ "objects": [ {{string.Join(", ", objects)}} ] }""";
        static string Templates(params string[] objects) => $$"""{ "templates": [ {{string.Join(", ", objects)}} ] }""";
        const string cannot = "component \"Picky\": cannot be made with these values: a size is not negative";
        const string unknown = "field \"colour\": unknown key";

        // Each row gives one template file and two scene files, which are read in that order. Bad
        // and Odd yield to whichever stands first, though they are found in different ways. Lost
        // is the exception: it stands before Bad in its file, and Bad is still reported.
        foreach (var (templates, s, t, expected) in new[]
        {
            (Templates(), Scene(bad, odd), Scene(), $"assets/scenes/S.json, object \"Bad\", {cannot}"),
            (Templates(), Scene(odd, bad), Scene(), $"assets/scenes/S.json, object \"Odd\", {unknown}"),
            (Templates(), Scene(lost, bad), Scene(), $"assets/scenes/S.json, object \"Bad\", {cannot}"),
            (Templates(), Scene(odd), Scene(bad), $"assets/scenes/S.json, object \"Odd\", {unknown}"),
            (Templates(), Scene(bad), Scene(odd), $"assets/scenes/S.json, object \"Bad\", {cannot}"),
            (Templates(odd), Scene(bad), Scene(), $"assets/templates/A.json, object \"Odd\", {unknown}"),
            (Templates(bad), Scene(odd), Scene(), $"assets/templates/A.json, object \"Bad\", {cannot}"),
        })
        {
            using var assets = new TempAssets(("templates/A.json", templates), ("scenes/S.json", s), ("scenes/T.json", t));
            var e = Assert.Throws<SceneDataException>(() => AssetLibrary.Load(assets.Dir, registry));
            Assert.StartsWith(expected, e.Message);
        }
    }

    [Fact]
    public void OfTwoBadPiecesTheFirstInLoadOrderIsReportedWhicheverIsReadFirst()
    {
        // A long piece with its fault at the end is still being read when a short one after it has failed (pieces made
        // in code are even begun longest first); the long one's fault is reported all the same. So is materials.json's,
        // read while the files are.
        static string Objects(int good, string bad) =>
            string.Join(", ", Enumerable.Range(0, good).Select(i => $$"""{ "name": "G{{i}}", "components": [ { "type": "BoxCollider", "size": [1, 2, 3] } ] }""").Append(bad));
        // The fault is the same in each long or short piece, so only the place in front of it
        // tells which one was reported.
        const string odd = """{ "name": "Odd", "colour": 1 }""";
        const string unknown = "object \"Odd\", field \"colour\": unknown key";
        string Scene(int good) => $$"""{ "objects": [ {{Objects(good, odd)}} ] }""";
        string Templates(int good) => $$"""{ "templates": [ {{Objects(good, odd)}} ] }""";

        (string Path, string Text)[] none = [];
        // The 3000 good objects keep the long piece busy well after the short one has failed. In
        // the row with two made templates the short one is listed first and is blamed; in the last
        // row a file comes before a scene made in code, however long either is.
        foreach (var (files, made, expected) in new ((string Path, string Text)[] Files, GeneratedData[] Made, string Expected)[]
        {
            ([("scenes/A.json", Scene(3000)), ("scenes/B.json", Scene(0))], [], $"assets/scenes/A.json, {unknown}"),
            ([("templates/T.json", Templates(3000)), ("scenes/A.json", Scene(0))], [], $"assets/templates/T.json, {unknown}"),
            ([("materials.json", """{ "materials": { "Plain/Red": { "shade": 1 } } }"""), ("scenes/A.json", Scene(0))], [],
                "assets/materials.json, object \"Plain/Red\", field \"shade\": unknown key"),
            (none, [new(GeneratedKind.Templates, "Short", "the short piece", Templates(0)), new(GeneratedKind.Templates, "Long", "the long piece", Templates(3000))],
                $"the short piece, {unknown}"),
            ([("scenes/A.json", Scene(0))], [new(GeneratedKind.Scene, "Long", "the long piece", Scene(3000))], $"assets/scenes/A.json, {unknown}"),
        })
        {
            using var assets = new TempAssets(files);
            var registry = GameComponents.CreateRegistry();
            registry.AddGenerator(_ => made);
            var e = Assert.Throws<SceneDataException>(() => AssetLibrary.Load(assets.Dir, registry));
            Assert.StartsWith(expected, e.Message);
        }
    }

    /// <summary>Families are whatever the registry names: here one of colours with a single variant.</summary>
    private static ComponentRegistry WithColours()
    {
        var r = ComponentRegistry.WithEngineTypes();
        // A family has a key for the data files, here colours, and variants with numbered members.
        // Each member fills in the placeholder {C}, with Red for number 0 and Orange for number 1.
        r.Register(new Family("colours", [new FamilyVariant("warm", [new FamilyMember(0, ("C", "Red")), new FamilyMember(1, ("C", "Orange"))])]));
        return r;
    }

    [Fact]
    public void TemplateAndMaterialFamiliesExpandOverTheFamiliesTheRegistryNames()
    {
        using var assets = new TempAssets(
            ("materials.json", """{ "colours": [ { "warm": "Paint/{C}", "palette": ["#ff0000", "#ff8000"], "material": { "kind": "Glyph", "glyph": "{C}" } } ] }"""),
            ("templates/T.json", """{ "templates": [ { "colours": { "warm": "{C}_Ball" }, "object": { "name": "{T}", "components": [ { "type": "MeshRenderer", "materials": ["Paint/{C}"] } ] } } ] }"""));
        var lib = AssetLibrary.Load(assets.Dir, WithColours());
        var orange = lib.Resources.Load<ObjectBlueprint>("Orange_Ball")!;
        // {T} becomes the template's expanded name, Orange_Ball. The object gives no tag, and gets
        // that same name as its tag.
        Assert.Equal(("Orange_Ball", "Orange_Ball"), (orange.Name, orange.Tag));
        var paint = lib.Resources.Load<Material>("Paint/Orange")!;
        // Orange is member 1 and takes the second colour of the palette, #ff8000, whose green is
        // 0x80 / 255.
        Assert.Equal(("Orange", new Color(1f, 0x80 / 255f, 0f)), (paint.Glyph, paint.Color));
        Assert.NotNull(lib.Resources.Load<ObjectBlueprint>("Red_Ball"));

        // The family is known but has no variant called cold, so the message lists warm as the
        // only key it accepts.
        assets.Write("templates/T.json", """{ "templates": [ { "colours": { "cold": "{C}_Ball" }, "object": { "name": "{T}" } } ] }""");
        var e = Assert.Throws<SceneDataException>(() => AssetLibrary.Load(assets.Dir, WithColours()));
        Assert.StartsWith("assets/templates/T.json, object \"templates[0]\", field \"colours.cold\": unknown key (expected \"warm\")", e.Message);
        // Without the family the data names, its key is unknown.
        e = Assert.Throws<SceneDataException>(() => AssetLibrary.Load(assets.Dir, ComponentRegistry.WithEngineTypes()));
        Assert.StartsWith("assets/materials.json, field \"colours\": unknown key (expected \"materials\")", e.Message);
    }

    [Fact]
    public void ClipMaterialAndObjectVariablesComeFromTheSceneAndObjectsAreTheLiveOnes()
    {
        // Writer and Slashed point at objects that stand elsewhere in the scene, one by a path
        // through its parent. Blank gives null on purpose, and in the template the child points
        // back at its own root.
        using var assets = new TempAssets(
            ("scenes/S.json", """
                { "physics": { "queriesHitTriggers": false },
                  "objects": [
                    { "name": "Writer", "active": false, "components": [ { "type": "WritingLetterScript_Component",
                        "SetBallRequired": 3, "AudioClip": "Audio/A", "BoxMaterial": "Plain/Red", "InterstialAd": "Holder/Manager" } ] },
                    { "name": "Holder", "children": [ { "name": "Manager" } ] },
                    { "name": "Blank", "components": [ { "type": "FillTheBlanks_ScoreScript_Component", "IntAd": null } ] },
                    { "name": "X/Y" },
                    { "name": "Slashed", "active": false, "components": [ { "type": "FillTheBlanks_ScoreScript_Component", "IntAd": "X/Y" } ] } ] }
                """),
            ("templates/T.json", """
                { "templates": [ { "name": "Card", "children": [ { "name": "Face", "active": false,
                    "components": [ { "type": "WritingLetterScript_Component", "InterstialAd": "Card" } ] } ] } ] }
                """));
        // The clip has to be in the folder, or the Writer's AudioClip would fail the load before
        // anything can be checked.
        Directory.CreateDirectory(Path.Combine(assets.Dir, "Audio"));
        File.Copy(Path.Combine(AssetLibrary.FindAssetsDir(), "Audio", "A.wav"), Path.Combine(assets.Dir, "Audio", "A.wav"));
        var lib = AssetLibrary.Load(assets.Dir, GameComponents.CreateRegistry());
        // The scene's physics setting is read at load but reaches the world's physics only with
        // LoadScene, which is checked further down.
        Assert.False(lib.Scene("S")!.QueriesHitTriggers);
        var world = new TestWorld(0).World;
        lib.Attach(world);
        world.LoadScene("S");

        // Left switched off, so no enabling replaces the stored manager.
        var writer = world.Objects.Single(o => o.Name == "Writer").GetComponent<WritingLetterScript_Component>()!;
        Assert.Equal(3f, writer.SetBallRequired);
        Assert.Same(lib.Resources.Load<AudioClip>("Audio/A"), writer.AudioClip);
        Assert.Same(lib.Resources.Load<Material>("Plain/Red"), writer.BoxMaterial);
        // The variable holds the live object of this world, found by the path Holder/Manager, and
        // not the blueprint it was made from.
        Assert.Same(world.Find("Manager"), writer.InterstialAd);
        Assert.Null(world.Find("Blank")!.GetComponent<FillTheBlanks_ScoreScript_Component>()!.IntAd);
        // A root whose name holds "/" is found by that name, as the load found it.
        Assert.Same(world.Find("X/Y"), world.Objects.Single(o => o.Name == "Slashed").GetComponent<FillTheBlanks_ScoreScript_Component>()!.IntAd);
        Assert.False(world.Physics.QueriesHitTriggers);

        // Each copy of a template points at its own objects.
        var first = world.Instantiate(lib.Resources.Load<ObjectBlueprint>("Card")!, Vector3.Zero, default);
        var second = world.Instantiate(lib.Resources.Load<ObjectBlueprint>("Card")!, Vector3.Zero, default);
        // The reference is worked out for each copy: the child of the first points at the first
        // root, the child of the second at the second. A reference shared through the blueprint
        // would fail one of these checks.
        Assert.Same(first, first.Children[0].GetComponent<WritingLetterScript_Component>()!.InterstialAd);
        Assert.Same(second, second.Children[0].GetComponent<WritingLetterScript_Component>()!.InterstialAd);
    }
}

public class ShippedAssetsTests
{
    /// <summary>
    /// Found once for the class; the tests only read from this folder, so they can share it.
    /// </summary>
    private static readonly string AssetsDir = AssetLibrary.FindAssetsDir();

    [Fact]
    public void EveryShippedSceneAndTemplateLoads()
    {
        var lib = AssetLibrary.Load(AssetsDir, GameComponents.CreateRegistry());
        var files = Directory.GetFiles(Path.Combine(AssetsDir, "scenes"), "*.json").Select(Path.GetFileNameWithoutExtension);
        // Scenes with no file of their own, made in code: one for each writing letter and each
        // fill-the-blanks entry, plus a picker for each of the two families.
        var made = WritingFamily.Letters.Select(WritingFamily.SceneName).Append(WritingFamily.PickerName)
            .Concat(FillTheBlanksFamily.Load(AssetsDir)!.Select(p => p.SceneName)).Append(FillTheBlanksFamily.PickerName);
        // Both lists are sorted and compared whole, so a scene missing, left over or listed twice
        // fails the test.
        Assert.Equal(files.Concat(made).Order(), lib.SceneNames.Order());
        foreach (var name in lib.SceneNames)
        {
            // Each scene gets its own world and log, so an error can only belong to the scene
            // being run.
            var log = new MemoryLogSink();
            var world = new TestWorld(0).World;
            world.Log = log;
            lib.Attach(world);
            world.LoadScene(name);
            // Three short steps let the scene start and run its frame calls. A step of 1/64 second
            // is exact in binary, so no rounding adds up.
            for (int i = 0; i < 3; i++) world.Step(1 / 64f);
            // The scene must still be the one loaded: none may move on to another by itself in
            // these first frames.
            Assert.Equal(name, world.SceneName);
            Assert.Empty(log.At(LogLevel.Error));
        }
        foreach (var path in lib.Resources.Paths)
        {
            // The paths also cover materials and clips, which give null when asked for as a
            // blueprint and are skipped.
            if (lib.Resources.Load<ObjectBlueprint>(path) is not { } template) continue;
            var world = new TestWorld(0).World;
            lib.Attach(world);
            var copy = world.Instantiate(template, Vector3.Zero, default, path);
            world.Step(1 / 64f);
            Assert.True(SceneObject.Exists(copy), path);
        }
    }

    [Fact]
    public void TheLetterBlockFamilyMakesFiftyTwoTaggedTemplates()
    {
        var lib = AssetLibrary.Load(AssetsDir, GameComponents.CreateRegistry());
        for (char c = 'A'; c <= 'Z'; c++)
        {
            // Two templates for each of the 26 letters make 52. The small letter's name has an
            // added s, so A gives A_Block with the glyph A and As_Block with the glyph a.
            foreach (var (name, glyph) in new[] { ($"{c}_Block", c), ($"{c}s_Block", char.ToLowerInvariant(c)) })
            {
                var bp = lib.Resources.Load<ObjectBlueprint>(name);
                Assert.NotNull(bp);
                Assert.Equal(name, bp!.Tag);
                var world = new TestWorld(0).World;
                lib.Attach(world);
                var copy = world.Instantiate(bp, Vector3.Zero, default, name);
                // Single also checks that the block has exactly one material.
                var material = copy.GetComponent<MeshRenderer>()!.Materials.Single()!;
                Assert.Equal(MaterialKind.Glyph, material.Kind);
                Assert.Equal(glyph.ToString(), material.Glyph);
                Assert.Equal($"Blocks/{glyph}", material.Name);
                // Finding one object by tag works because each template is copied into a fresh
                // world, where nothing else carries that tag.
                Assert.Same(copy, world.FindWithTag(name).Single());
            }
        }
    }

    /// <summary>
    /// The expected seconds are written as fractions so the counts stay visible: 10538 / 22050 is
    /// about 0.4779 and 10043 / 22050 about 0.4555.
    /// </summary>
    [Theory]
    [InlineData("Audio/A", 10538 / 22050f)]
    [InlineData("Audio/A_Kid", 10043 / 22050f)]
    public void ClipLengthsComeFromTheWavHeader(string clip, float seconds)
    {
        var lib = AssetLibrary.Load(AssetsDir, GameComponents.CreateRegistry());
        var c = lib.Resources.Load<AudioClip>(clip)!;
        // Compared to four decimals, as the length is a rounded float.
        Assert.Equal(seconds, c.Length, 4);
        Assert.True(File.Exists(c.File));
    }
}
