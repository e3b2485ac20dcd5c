using Alphabet.Desktop.Window;
using Alphabet.Engine.SceneData;
using BenchmarkDotNet.Attributes;
using EngineColor = Alphabet.Engine.Color;

namespace Alphabet.Benchmarks;

/// <summary>
/// Making one glyph face's picture off the main thread, as a spawn's new block or a scene's first frame does,
/// through the face maker the renderer uses: a letter block's face at full size and at a small button's size, and
/// a word label five times as wide as high, each with its levels.
/// </summary>
[MemoryDiagnoser]
public class GlyphFaceBenchmarks
{
    private GlyphFont _font = null!;
    private static readonly EngineColor Ground = new(0.9f, 0.78f, 0.47f), Ink = new(0.16f, 0.12f, 0.35f);
    // Face ratios are steps of 1/16 of a doubling: 37 steps is 4.97 to 1.
    private const int FiveToOne = 37;

    [GlobalSetup]
    public void Setup() => _font = GlyphFont.Rasterize(
        File.ReadAllBytes(Path.Combine(AssetLibrary.FindAssetsDir(), "fonts", "DejaVuSans-Bold.ttf")), GlyphFaceCache.FontPixels,
        Enumerable.Range(32, 95))!;

    [Benchmark] public void LetterFace256() => Face("M", 0, 256);
    [Benchmark] public void LetterFace64() => Face("M", 0, 64);
    [Benchmark] public void WordLabel320x64() => Face("Letters", FiveToOne, 64);

    private void Face(string text, int aspectStep, int shortSide) =>
        GlyphFaceCache.GlyphImage(new GlyphFaceCache.GlyphFace(Ground, Ink, text, aspectStep, Edge: false, shortSide), _font).Release();
}
