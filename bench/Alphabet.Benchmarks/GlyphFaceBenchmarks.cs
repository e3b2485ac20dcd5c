using Alphabet.Desktop.Window;
using Alphabet.Engine.SceneData;
using BenchmarkDotNet.Attributes;

namespace Alphabet.Benchmarks;

/// <summary>
/// Making one glyph face's picture off the main thread, as a spawn's new block or a scene's first frame does:
/// a letter block's face at full size and at a small button's size, and a word label, each with its levels.
/// </summary>
[MemoryDiagnoser]
public class GlyphFaceBenchmarks
{
    private GlyphFont _font = null!;
    private static readonly FaceImage.Rgba Ground = new(230, 200, 120, 255), Rim = new(172, 150, 90, 255), Ink = new(40, 30, 90, 255);

    [GlobalSetup]
    public void Setup() => _font = GlyphFont.Rasterize(
        File.ReadAllBytes(Path.Combine(AssetLibrary.FindAssetsDir(), "fonts", "DejaVuSans-Bold.ttf")), 224,
        Enumerable.Range(32, 95))!;

    [Benchmark] public void LetterFace256() => Face(256, 256, "M");
    [Benchmark] public void LetterFace64() => Face(64, 64, "M");
    [Benchmark] public void WordLabel320x64() => Face(320, 64, "Letters");

    private void Face(int w, int h, string text)
    {
        var image = new FaceImage(w, h, Ground, levels: true);
        int s = Math.Min(w, h);
        image.RectangleLines(s * 6f / 256f, s * 6f / 256f, w - s * 12f / 256f, h - s * 12f / 256f, (int)MathF.Round(MathF.Max(1f, s * 10f / 256f)), Rim);
        int pixels = (int)(h * 0.78f);
        image.DrawText(_font, text, (int)((w - _font.Measure(text, pixels)) / 2f), (h - pixels) / 2, pixels, Ink);
        image.Finish();
        image.Release();
    }
}
