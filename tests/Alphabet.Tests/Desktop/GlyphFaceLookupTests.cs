using Alphabet.Desktop.Window;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Alphabet.Game;
using Raylib_cs;
using EngineColor = Alphabet.Engine.Color;
using EngineMaterial = Alphabet.Engine.Material;

namespace Alphabet.Tests.Desktop;

/// <summary>
/// The faces a frame asks for, found again frame after frame: each material gets the face of what it shows (one
/// that looks the same shares it, one that differs in any way does not), a face made for a nearer view serves a
/// farther one, and a label's face carries its ink bounds.
/// </summary>
[Collection(nameof(FrameAllocationTests))]
public class GlyphFaceLookupTests
{
    private static EngineMaterial Glyph(string name, string glyph, EngineColor color) =>
        new(name) { Kind = MaterialKind.Glyph, Glyph = glyph, Color = color, GlyphColor = new EngineColor(0.1f, 0.1f, 0.3f, 1f) };

    [DisplayFact]
    public void EachMaterialFindsTheFaceOfWhatItShowsEveryFrame()
    {
        WithGlyphs(glyphs =>
        {
            var yellow = new EngineColor(1f, 0.8f, 0.2f, 1f);
            var a = Glyph("a", "A", yellow);
            var sameAsA = Glyph("a again", "A", yellow);
            var b = Glyph("b", "B", yellow);
            var label = Glyph("label", "A", new EngineColor(0f, 0f, 0f, 0f));
            // Face-on at 100 pixels a unit: a 1 x 1 face wants a 256 texture, at 20 a 64 one.
            (EngineMaterial M, float PixelsPerUnit)[] asks = [(a, 100f), (sameAsA, 100f), (b, 100f), (a, 20f), (b, 20f), (label, 100f)];
            var missing = asks.Select(q => glyphs.Face(q.M, 1f, 1f, text: true, edge: false, q.PixelsPerUnit).Missing).ToArray();
            // What looks the same is made once; a farther view of a face still to be made is a face of its own.
            Assert.Equal(missing[0], missing[1]);
            Assert.Equal(missing.Distinct().Count(), new[] { missing[0], missing[2], missing[3], missing[4], missing[5] }.Distinct().Count());
            var made = glyphs.MakeMissing()!;
            Assert.Null(made[missing[0]].Ink);
            Assert.NotNull(made[missing[5]].Ink);

            for (int frame = 0; frame < 3; frame++)
            {
                var found = asks.Select(q => glyphs.Face(q.M, 1f, 1f, text: true, edge: false, q.PixelsPerUnit)).ToArray();
                Assert.All(found, f => Assert.Equal(-1, f.Missing));
                uint Texture(int i) => TextureOf(found[i].Face.Material);
                for (int i = 0; i < asks.Length; i++) Assert.Equal(TextureOf(made[missing[i]].Material), Texture(i));
                // Another ground, another letter, another size: each a face of its own.
                Assert.Equal(5, Enumerable.Range(0, asks.Length).Select(Texture).Distinct().Count());
                Assert.Null(glyphs.MakeMissing());
            }
            // A farther view than any made is served by the nearest made, and makes nothing.
            var far = glyphs.Face(b, 1f, 1f, text: true, edge: false, 5f);
            Assert.Equal(-1, far.Missing);
            Assert.Equal(TextureOf(made[missing[4]].Material), TextureOf(far.Face.Material));
        });
    }

    [DisplayFact]
    public void FacesKeepOnlyTheLevelsTheirViewsSampleAndFollowTheViewsAsTheyChange()
    {
        WithGlyphs(glyphs =>
        {
            var a = Glyph("a", "A", new EngineColor(1f, 0.8f, 0.2f, 1f));
            (GlyphFaceCache.MadeFace Face, int Missing) Ask(float pixelsPerUnit, float most) => glyphs.Face(a, 1f, 1f, text: true, edge: false, pixelsPerUnit, most);
            int Made(float pixelsPerUnit, float most)
            {
                Assert.True(Ask(pixelsPerUnit, most).Missing >= 0);
                var made = glyphs.MakeMissing()!;
                Assert.Single(made);
                return WidthOf(made[0].Material);
            }

            // A 256 picture (100 pixels a unit at the centre) whose finest pixel anywhere spans 60 texels a unit: its
            // two largest levels are never read, so the texture is 64 across.
            Assert.Equal(64, Made(100f, 60f));
            // The same face seen finer at a corner (100 pixels a unit there) reads level 1: made again with it, and
            // the coarser one is given up, the new one serving its views.
            Assert.Equal(128, Made(100f, 100f));
            Assert.Equal(1, glyphs.FacesHeld);
            Assert.Equal(-1, Ask(100f, 60f).Missing);
            Assert.Equal(128, WidthOf(Ask(100f, 60f).Face.Material));
            // Nearer still than the centre's estimate, past two texels a pixel: the whole picture.
            Assert.Equal(256, Made(100f, 200f));
            // A view needing a quarter of its finest level (a 128 picture at 40 pixels a unit, 64 across) gets a face
            // of its own, and the large one, once a whole sweep has passed without drawing it, is given up.
            Assert.True(Ask(40f, 40f).Missing >= 0);
            Assert.Equal(64, WidthOf(glyphs.MakeMissing()![0].Material));
            Assert.Equal(2, glyphs.FacesHeld);
            for (int frame = 0; frame < 2 * GlyphFaceCache.SweepFrames; frame++)
            {
                Assert.Equal(-1, Ask(40f, 40f).Missing);
                Assert.Null(glyphs.MakeMissing());
            }
            Assert.Equal(1, glyphs.FacesHeld);
            Assert.Equal(64, WidthOf(Ask(40f, 40f).Face.Material));
            // A coarser face of another letter leaves the finer faces of others alone.
            var b = Glyph("b", "B", new EngineColor(1f, 0.8f, 0.2f, 1f));
            Assert.True(glyphs.Face(b, 1f, 1f, text: true, edge: false, 20f, 20f).Missing >= 0);
            Assert.NotNull(glyphs.MakeMissing());
            Assert.Equal(2, glyphs.FacesHeld);
            Assert.Equal(-1, Ask(40f, 40f).Missing);
            Assert.Equal(5, glyphs.FacesMade);
        });
    }

    [DisplayFact]
    public void AFaceFinerThanItsViewsNeededForAWholeSweepGivesWayToOneThatFits()
    {
        WithGlyphs(glyphs =>
        {
            var a = Glyph("a", "A", new EngineColor(1f, 0.8f, 0.2f, 1f));
            var b = Glyph("b", "B", new EngineColor(1f, 0.8f, 0.2f, 1f));
            (GlyphFaceCache.MadeFace Face, int Missing) Ask(EngineMaterial m, float most) => glyphs.Face(m, 1f, 1f, text: true, edge: false, 100f, most);
            // Both letters shown near once (the whole 256 picture); after that their views sample a 128 level, which
            // the large faces serve.
            Assert.True(Ask(a, 200f).Missing >= 0 && Ask(b, 200f).Missing >= 0);
            Assert.Equal(2, glyphs.MakeMissing()!.Length);
            var widths = new List<(int A, int B)>();
            for (int frame = 0; frame < 3 * GlyphFaceCache.SweepFrames; frame++)
            {
                // B is seen near again now and then, A never.
                var fa = Ask(a, 100f);
                var fb = Ask(b, frame % 100 == 0 ? 200f : 100f);
                var made = glyphs.MakeMissing();
                int Width((GlyphFaceCache.MadeFace Face, int Missing) f) => WidthOf(f.Missing >= 0 ? made![f.Missing].Material : f.Face.Material);
                widths.Add((Width(fa), Width(fb)));
            }
            // A's large face is drawn through the sweep that still counts the view it was made for, and given up at
            // the next (the frame that sweeps draws it last); from then on a fitting face serves A.
            int last = 2 * GlyphFaceCache.SweepFrames - 2;
            Assert.All(widths.Take(last + 1), w => Assert.Equal(256, w.A));
            Assert.All(widths.Skip(last + 1), w => Assert.Equal(128, w.A));
            // B, needed near within every sweep, keeps its own throughout and is never made again.
            Assert.All(widths, w => Assert.Equal(256, w.B));
            Assert.Equal(2, glyphs.FacesHeld);
            Assert.Equal(3, glyphs.FacesMade);
        });
    }

    /// <summary>Runs <paramref name="body"/> with a face cache over the shipped assets, in a hidden window.</summary>
    private static void WithGlyphs(Action<GlyphFaceCache> body) => TargetDrawing.InHiddenWindow(64, 64, (lib, _) =>
    {
        using var shader = new SceneShader();
        using var materials = new MaterialCache(shader);
        using var glyphs = new GlyphFaceCache(materials, anisotropic: false);
        glyphs.Use(lib);
        body(glyphs);
    });

    private static unsafe uint TextureOf(Raylib_cs.Material m) => m.Maps[(int)MaterialMapIndex.Albedo].Texture.Id;

    private static unsafe int WidthOf(Raylib_cs.Material m) => m.Maps[(int)MaterialMapIndex.Albedo].Texture.Width;
}
