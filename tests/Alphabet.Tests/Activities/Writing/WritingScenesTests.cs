using System.Numerics;
using Alphabet.Engine;
using Alphabet.Engine.SceneData;
using Alphabet.Game.Activities;
using Alphabet.Game.Shell;
using Alphabet.Game.Activities.Writing;

namespace Alphabet.Tests.Activities.Writing;

public class WritingScenesTests
{

    public static TheoryData<char> Letters() => new(WritingFamily.Letters);

    private static readonly WritingStrokes Table = WritingStrokes.Load(AssetLibrary.FindAssetsDir())!;

    /// <summary>Taps the start button and waits for it to fly off and leave the balls; returns them in the template's order.</summary>
    private static List<SceneObject> Start(TestWorld w)
    {
        w.Step();
        w.Tap(w.World.Find("StartButton")!);
        w.Step(200);
        return w.World.Objects.Where(o => SceneObject.Exists(o) && o.GetComponent<Fill_Ball_Script_Component>() is not null).ToList();
    }

    private static SceneObject Owner(TestWorld w) => w.World.Find("WritingLetter")!;

    /// <summary>The finger down on the first ball, then moved from ball to ball, two frames on each.</summary>
    private static void Trace(TestWorld w, IEnumerable<SceneObject> balls)
    {
        foreach (var ball in balls)
        {
            w.Press(ball);
            w.Step(2);
        }
        w.Release();
        w.Step();
    }

    [Theory]
    [MemberData(nameof(Letters))]
    public void EachLetterAsksForExactlyTheBallsItsStartButtonBringsAndShowsThemWhole(char letter)
    {
        var w = TestWorld.Shipped(WritingFamily.SceneName(letter), 1024, 768);
        var script = Owner(w).GetComponent<WritingLetterScript_Component>()!;
        var capital = char.ToUpperInvariant(letter);
        Assert.Equal($"Audio/{capital}", script.AudioClip?.Path);
        Assert.Equal($"Letters/Card_{letter}", script.BoxMaterial?.Name);
        Assert.Equal(WritingFamily.PickerName, w.World.Find("BackButton")!.GetComponent<StartBtn_LoadScene_Component>()!.SceneName);
        Assert.Equal("Home", w.World.Find("HomeButton")!.GetComponent<StartBtn_LoadScene_Component>()!.SceneName);

        var balls = Start(w);
        Assert.Null(w.World.Find("StartButton"));
        Assert.Equal(script.SetBallRequired, balls.Count);
        Assert.All(balls, b => Assert.Equal(WritingFamily.TemplateName(letter), b.Parent?.Name));

        // Finger-sized, apart, on a 4:3 screen too, and every ball (but the dots of i and j) next to another.
        var cam = w.World.MainCamera!;
        var pixelsPerUnit = w.World.ScreenHeight / (2f * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * (0 - WritingFamily.CameraPosition.Z));
        foreach (var b in balls)
        {
            var p = b.Transform.Position;
            var s = cam.WorldToScreenPoint(p);
            float radius = b.Transform.LossyScale.X * pixelsPerUnit / 2f;
            Assert.True(s.X - radius >= 0 && s.X + radius <= w.World.ScreenWidth && s.Y - radius >= 0 && s.Y + radius <= w.World.ScreenHeight,
                $"{b.Name} at ({s.X:0}, {s.Y:0}) is not wholly on the screen");
            var nearest = balls.Where(o => o != b).Min(o => Vector3.Distance(o.Transform.Position, p));
            Assert.True(nearest >= WritingFamily.BallSize, $"{b.Name} overlaps a neighbour ({nearest:0.00} apart)");
            if (!(letter is 'i' or 'j' && b == balls[^1]))
                Assert.True(nearest <= WritingFamily.Spacing * 1.5f, $"{b.Name} stands alone ({nearest:0.00} from the nearest)");
        }
        Assert.True(WritingFamily.BallSize * pixelsPerUnit >= 50, "a ball is smaller than a finger tip on a 1024x768 screen");

        // Every stroke starts on a green disc or beside one (two that begin side by side share it), and no two discs overlap.
        var discs = balls.SelectMany(b => b.Children).Where(c => c.Name == "StrokeStart").ToList();
        var starts = WritingFamily.Balls(Table, letter).StrokeStarts;
        foreach (var start in starts)
            Assert.True(discs.Any(d => Vector3.Distance(d.Transform.Position with { Z = 0 }, balls[start].Transform.Position) < d.Transform.LossyScale.X),
                $"{balls[start].Name}, where a stroke starts, is on no disc nor beside one");
        for (int i = 0; i < discs.Count; i++)
            for (int j = 0; j < i; j++)
                Assert.True(Vector3.Distance(discs[i].Transform.Position, discs[j].Transform.Position) >= (discs[i].Transform.LossyScale.X + discs[j].Transform.LossyScale.X) / 2f,
                    $"the start discs of {discs[i].Parent!.Name} and {discs[j].Parent!.Name} overlap");

        // Traced, the picture card hides the balls and their start discs whole and is all on the screen. The view
        // of a wider screen is this one scaled about its centre, so what the card hides here it hides there too.
        Trace(w, balls);
        w.Step(60);
        var card = Assert.Single(w.Recorder.Spawns, s => s.Template == "FlashCardBox").Copy;
        var a = cam.WorldToScreenPoint(card.Transform.TransformPoint(new Vector3(0.5f, -0.5f, -0.5f)));
        var c = cam.WorldToScreenPoint(card.Transform.TransformPoint(new Vector3(0.5f, 0.5f, 0.5f)));
        var (left, right, top, bottom) = (MathF.Min(a.X, c.X), MathF.Max(a.X, c.X), MathF.Min(a.Y, c.Y), MathF.Max(a.Y, c.Y));
        Assert.True(left >= 0 && top >= 0 && right <= w.World.ScreenWidth && bottom <= w.World.ScreenHeight,
            $"the card ({left:0}..{right:0}, {top:0}..{bottom:0}) is not all on the screen");
        foreach (var o in balls.SelectMany(b => b.Children.Prepend(b)))
        {
            float r = MathF.Max(o.Transform.LossyScale.X, o.Transform.LossyScale.Z) / 2f;
            foreach (var edge in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY })
            {
                var s = cam.WorldToScreenPoint(o.Transform.Position + edge * r);
                Assert.True(s.X >= left && s.X <= right && s.Y >= top && s.Y <= bottom,
                    $"{o.Name} shows beside the card at ({s.X:0}, {s.Y:0}); the card spans {left:0}..{right:0}, {top:0}..{bottom:0}");
            }
        }
        Assert.Empty(w.Warnings);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void TracingEveryBallCompletesTheLetterOnceWithItsSoundAndItsPictureCard()
    {
        var w = TestWorld.Shipped("Writing_Small_G");
        var balls = Start(w);
        var main = w.World.Find("/SkyDome")!.GetComponent<WritingLetterMainScript_Component>()!;

        // All but the last ball: nothing yet.
        Trace(w, balls.SkipLast(1));
        Assert.Equal(balls.Count - 1, main.BallCount);
        Assert.DoesNotContain(w.Recorder.Spawns, s => s.Template == "FlashCardBox");
        Assert.All(balls.SkipLast(1), b => Assert.NotEqual("Letters/FillBallMat_Before", b.GetComponent<MeshRenderer>()!.Materials[0]?.Name));
        Assert.Equal("Letters/FillBallMat_Before", balls[^1].GetComponent<MeshRenderer>()!.Materials[0]?.Name);

        // The last ball, then the whole letter again: one clip, one card.
        Trace(w, balls.TakeLast(1).Concat(balls));
        w.Step(60);
        Assert.Equal(balls.Count, main.BallCount);
        var clip = Assert.Single(w.Recorder.Clips);
        Assert.Equal(("Audio/G", Owner(w)), (clip.Clip, clip.On));
        var card = Assert.Single(w.Recorder.Spawns, s => s.Template == "FlashCardBox").Copy;
        Assert.Equal(new Vector3(0, -1.57f, -10.5f), card.Transform.Position);
        Assert.Equal("Letters/Card_g", card.GetComponent<MeshRenderer>()!.Materials[0]?.Name);
        // The card faces the camera, and the camera sees all of it.
        var cam = w.World.MainCamera!;
        var size = card.Transform.LossyScale;
        foreach (var corner in new[] { new Vector3(0, -0.5f, -0.5f), new Vector3(0, 0.5f, 0.5f) })
        {
            var s = cam.WorldToScreenPoint(card.Transform.TransformPoint(corner));
            Assert.True(s.Z > cam.Near && s.X >= 0 && s.X <= 1280 && s.Y >= 0 && s.Y <= 720, $"the card's corner {corner} is off the screen at ({s.X:0}, {s.Y:0})");
        }
        Assert.True(MathF.Abs(Vector3.Dot(card.Transform.Right, Vector3.UnitZ)) > 0.99f, "the card's face does not face the camera");
        Assert.True(size.Y > 1 && size.Z > 1);
        Assert.Empty(w.Warnings);
        Assert.Empty(w.Errors);
    }

    /// <summary>The picker's 52 letters stand apart on the screen, from each other and from the way home.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void ThePickersLettersStandApart(int width, int height)
    {
        var world = OnScreen.Load(WritingFamily.PickerName, width, height);
        var things = WritingFamily.Letters.Select(l => world.Find($"Write_{l}")!).Append(world.Find("HomeButton")!).ToList();
        OnScreen.AssertApart(world.MainCamera!, things, $"at {width}x{height}");
    }

    [Fact]
    public void ThePickerLeadsToEveryLetterAndHome()
    {
        foreach (var (button, scene) in WritingFamily.Letters.Select(l => ($"Write_{l}", WritingFamily.SceneName(l))).Append(("HomeButton", "Home")))
        {
            var w = TestWorld.Shipped(WritingFamily.PickerName);
            w.Step();
            w.Tap(w.World.Find(button)!);
            w.Step(2);
            Assert.Equal(scene, w.World.SceneName);
        }
    }
}

public class WritingStrokesTests
{
    private static string Table(string strokes, char letter = 'A') =>
        "{ \"strokes\": { " + string.Join(", ", Alphabet.Game.Activities.Writing.WritingFamily.Letters.Select(l => $"\"{l}\": " + (l == letter ? strokes : "[\"M 0 0 L 0 10\"]"))) + " } }";

    public static TheoryData<string, string> BadTables => new()
    {
        // the table's text, expected message
        { Table("""["M 0 0 Q 1 1"]"""), "object \"A\": stroke \"M 0 0 Q 1 1\": unknown command \"Q\" (expected M, L or A)" },
        { Table("""["M 0 0 L 5"]"""), "object \"A\": stroke \"M 0 0 L 5\": a number is missing at the end" },
        { Table("""["M 0 0 L x 1"]"""), "object \"A\": stroke \"M 0 0 L x 1\": expected a number, got \"x\"" },
        { Table("""["L 1 1"]"""), "object \"A\": stroke \"L 1 1\": L needs a point to start from (M or A first)" },
        { Table("""["M 0 0 M 1 1"]"""), "object \"A\": stroke \"M 0 0 M 1 1\": M only starts a stroke" },
        { Table("""["M 0 0 A 5 5 5 5 90 0"]"""), "object \"A\": stroke \"M 0 0 A 5 5 5 5 90 0\": the arc starts at (5, 10), away from the pen at (0, 0)" },
        { Table("""["A 5 5 0 5 0 90"]"""), "object \"A\": stroke \"A 5 5 0 5 0 90\": an arc needs radii above 0" },
        { Table("""[]"""), "object \"A\": expected a list of one or more stroke texts" },
        { """{ "strokes": { "A": ["M 0 0"] } }""", "has no strokes for B, C, D" },
        { """{ "strokes": { "AB": ["M 0 0"] } }""", "object \"AB\": expected a letter A to Z or a to z" },
        { """{ "lines": {} }""", "expected { \"strokes\":" },
        { Table("""["M 0 0"]""")[..^1] + ", \"stroke\": {} }", "field \"stroke\": unknown key (expected \"strokes\")" },
        { Table("""["A 5 5 5 5 0 1e30"]"""), "object \"A\": stroke \"A 5 5 5 5 0 1e30\": an arc turns at most 720 degrees" },
        { Table("""["A 3e38 5 3e38 5 0 90"]"""), "object \"A\": stroke \"A 3e38 5 3e38 5 0 90\": the arc reaches outside -100 to 100" },
        { Table("""["M 0 0 L 10000000 0"]""", 'a'), "object \"a\": stroke \"M 0 0 L 10000000 0\": the coordinate \"10000000\" lies outside -100 to 100" },
        { Table("""["M -3e38 0 L 3e38 0"]""", 'a'), "object \"a\": stroke \"M -3e38 0 L 3e38 0\": the coordinate \"-3e38\" lies outside" },
        { Table("[" + string.Join(", ", Enumerable.Repeat("\"M 0 0\"", 1001)) + "]", 'q'), "object \"q\": its strokes would lay 1,001 balls; a letter lays at most 1,000" },
        { Table("""["M 0 0 \ud800"]"""), "malformed JSON at line 1, column " },
        { Table("""["M 0 0"], "A": ["M 0 0"]"""), "field \"strokes.A\": is given twice" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void ABadStrokeTableFailsTheLoadNamingTheLetterAndStroke(string text, string expected)
    {
        using var assets = new Alphabet.Tests.SceneData.TempAssets((Alphabet.Game.Activities.Writing.WritingStrokes.File, text));
        var e = Assert.Throws<SceneDataException>(() => AssetLibrary.Load(assets.Dir, TestWorld.Registry));
        Assert.StartsWith($"assets/{Alphabet.Game.Activities.Writing.WritingStrokes.File}" + (expected.StartsWith("object", StringComparison.Ordinal) || expected.StartsWith("field", StringComparison.Ordinal) ? ", " : ": ") + expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void ASmallLetterBeyondTheWritingLinesIsFittedIntoTheLetterBoxLikeACapital()
    {
        using var assets = new Alphabet.Tests.SceneData.TempAssets((WritingStrokes.File, Table("""["M -100 0 L 100 0", "M 0 -100 L 0 100"]""", 'a')));
        var table = WritingStrokes.Load(assets.Dir)!;
        var balls = WritingFamily.BallPositions(table, 'a');
        // A cross as wide as the box: about 12 / 1.35 balls on each arm, none outside the box a capital fits.
        Assert.InRange(balls.Count, 16, 22);
        Assert.All(balls, b =>
        {
            Assert.InRange(b.X, WritingFamily.LetterCentre.X - WritingFamily.LetterMaxWidth / 2 - 0.01f, WritingFamily.LetterCentre.X + WritingFamily.LetterMaxWidth / 2 + 0.01f);
            Assert.InRange(b.Y, WritingFamily.LetterCentre.Y - WritingFamily.SmallLettersHeight / 2 - 0.01f, WritingFamily.LetterCentre.Y + WritingFamily.SmallLettersHeight / 2 + 0.01f);
        });
    }

    [Fact]
    public void BallsCrowdOutTheSameBallsAsAPlainSearchOfAllWouldFind()
    {
        // Many short strokes over a small field, so that balls fall near and on every edge of the squares the search uses.
        var random = new Random(5);
        var strokes = Enumerable.Range(0, 300).Select(_ =>
        {
            float x = random.Next(0, 40) * 0.25f, y = random.Next(0, 40) * 0.25f;
            return Stroke.Parse(FormattableString.Invariant($"M {x} {y} L {x + random.Next(-4, 5) * 0.5f} {y + random.Next(-4, 5) * 0.5f}"));
        }).ToList();
        var starts = new List<int>();
        var balls = Stroke.Balls(strokes, 1f, starts);

        var expected = new List<Vector2>();
        var expectedStarts = new List<int>();
        foreach (var s in strokes)
        {
            bool first = true;
            foreach (var p in s.Even(1f))
            {
                int at = -1;
                for (int i = 0; i < expected.Count; i++)
                    if (Vector2.Distance(expected[i], p) < Stroke.Crowded && (at < 0 || Vector2.Distance(expected[i], p) < Vector2.Distance(expected[at], p))) at = i;
                if (at < 0) { expected.Add(p); at = expected.Count - 1; }
                if (first && !expectedStarts.Contains(at)) expectedStarts.Add(at);
                first = false;
            }
        }
        Assert.Equal(expected, balls);
        Assert.Equal(expectedStarts, starts);
    }

    [Fact]
    public void BallsLieEvenlyAlongEachLineAndArcWithOneAtEveryCornerAndNoneTwiceWhereStrokesMeet()
    {
        // An L of two lines 4 and 3 long, spaced 1: a ball at each whole step, the corner once.
        var l = Stroke.Parse("M 0 4 L 0 0 L 3 0");
        Assert.Equal([new(0, 4), new(0, 3), new(0, 2), new(0, 1), new(0, 0), new(1, 0), new(2, 0), new(3, 0)], l.Even(1f).ToArray());
        // A line 2.5 long at spacing 1 stretches the gaps to 1.25 so that both ends get a ball.
        Assert.Equal([new(0, 0), new(1.25f, 0), new(2.5f, 0)], Stroke.Parse("M 0 0 L 2.5 0").Even(1f).ToArray());
        // A closed circle: the last point falls on the first and is left out; a second stroke over the first adds nothing.
        var circle = Stroke.Parse("A 0 0 2 2 0 360");
        var balls = Stroke.Balls([circle, Stroke.Parse("M 2 0 L 2 0.1")], 1f);
        Assert.Equal(13, balls.Count);
        Assert.All(balls, b => Assert.Equal(2f, b.Length(), 3));
        // A dot is one ball.
        Assert.Equal([new(1, 2)], Stroke.Parse("M 1 2").Even(1f).ToArray());
    }

    [Fact]
    public void EachStrokeStartsAtTheBallUnderItsFirstPointEvenWhereThatBallWasLaidByAnEarlierStroke()
    {
        // A stem 0..4, an arm from the stem's top (its start crowded out by the stem's last ball), a stroke of its own,
        // and one more from the stem's foot, which already starts a stroke.
        var starts = new List<int>();
        var balls = Stroke.Balls([Stroke.Parse("M 0 0 L 0 4"), Stroke.Parse("M 0.1 4 L 3 4"), Stroke.Parse("M 3 0 L 3 2"), Stroke.Parse("M 0 0 L 1 -1")], 1f, starts);
        Assert.Equal([0, 4, 8], starts);
        Assert.Equal(new Vector2(3, 0), balls[8]);

        // In the shipped letters, tracing begins at the first ball, and every stroke shows where it begins.
        var table = WritingStrokes.Load(AssetLibrary.FindAssetsDir())!;
        foreach (var letter in WritingFamily.Letters)
        {
            var (positions, letterStarts) = WritingFamily.Balls(table, letter);
            Assert.Equal(0, letterStarts[0]);
            Assert.InRange(letterStarts.Count, 1, table[letter].Count);
            Assert.All(letterStarts, i => Assert.InRange(i, 0, positions.Count - 1));
        }
    }
}
