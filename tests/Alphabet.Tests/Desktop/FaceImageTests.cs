using Alphabet.Desktop.Window;
using Alphabet.Engine.SceneData;

namespace Alphabet.Tests.Desktop;

/// <summary>Face pictures made in managed memory: the level layout the upload reads, and text laid on clear and solid grounds.</summary>
public class FaceImageTests
{
    private static readonly FaceImage.Rgba Red = new(200, 30, 20, 255), Clear = default, White = new(255, 255, 255, 255);

    private static GlyphFont Font() => GlyphFont.Rasterize(
        File.ReadAllBytes(Path.Combine(AssetLibrary.FindAssetsDir(), "fonts", "DejaVuSans-Bold.ttf")), 224, "AMgx?".Select(c => (int)c))!;

    [Theory]
    [InlineData(8, 8, new[] { 8, 8, 4, 4, 2, 2, 1, 1 })]
    [InlineData(5, 3, new[] { 5, 3, 2, 1, 1, 1 })]
    [InlineData(1, 6, new[] { 1, 6, 1, 3, 1, 1 })]
    public void FinishingAppendsEveryLevelDownToOnePixelAndFlipsTheRows(int w, int h, int[] levels)
    {
        var image = new FaceImage(w, h, Red, levels: true);
        image.FillRect(0, 0, w, 1, White); // the top row
        image.Finish();
        Assert.Equal(levels.Length / 2, image.Levels);
        int bytes = 0;
        for (int i = 0; i < levels.Length; i += 2) bytes += levels[i] * levels[i + 1] * 4;
        Assert.Equal(bytes, image.Bytes);
        // Row 0 is now the bottom one; the top row went last.
        Assert.Equal(Red.G, image.Pixels[1]);
        Assert.Equal(White.G, image.Pixels[((h - 1) * w) * 4 + 1]);
    }

    [Fact]
    public void TextOnAClearGroundKeepsItsColourToTheEdgesAndLeavesTheRestClear()
    {
        var ink = new FaceImage.Rgba(20, 120, 220, 255);
        var image = new FaceImage(128, 128, Clear, levels: true);
        image.DrawText(Font(), "Mg", 20, 30, 60, ink);
        image.Finish();
        int covered = 0;
        for (int i = 0; i < image.Bytes; i += 4)
        {
            byte a = image.Pixels[i + 3];
            if (a == 0) { Assert.Equal(0, image.Pixels[i] + image.Pixels[i + 1] + image.Pixels[i + 2]); continue; }
            covered++;
            // Scaled and mipmapped by alpha: a half-covered pixel is still the ink's colour, not darkened towards clear black.
            Assert.InRange(image.Pixels[i + 2], ink.B - 3, ink.B + 3);
            Assert.InRange(image.Pixels[i + 1], ink.G - 3, ink.G + 3);
        }
        Assert.True(covered > 500, $"only {covered} pixels took the text");
    }

    [Fact]
    public void TextLandsWhereItIsPutAndScalesToItsSize()
    {
        var image = new FaceImage(200, 200, White);
        image.DrawText(Font(), "A", 50, 40, 100, new FaceImage.Rgba(0, 0, 0, 255));
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 200; x++)
                if (image.Pixels[(y * 200 + x) * 4] < 128) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y); }
        // DejaVu's capital A on a 100-pixel line (ascent to descent, 1.16 em): ~63 pixels tall, ~17 below the top, ~66 wide.
        Assert.InRange(minY, 40 + 12, 40 + 22);
        Assert.InRange(maxY - minY, 56, 70);
        Assert.InRange(minX, 50, 60);
        Assert.InRange(maxX - minX, 58, 74);
    }

    /// <summary>A text of characters the font gives no width: scaling its empty line crashed the face's making.</summary>
    [Theory]
    [InlineData("\u2028")]
    [InlineData("\u2029\u2028")]
    public void ATextTheFontGivesNoWidthLeavesTheImageAsItWas(string text)
    {
        var font = GlyphFont.Rasterize(
            File.ReadAllBytes(Path.Combine(AssetLibrary.FindAssetsDir(), "fonts", "DejaVuSans-Bold.ttf")), 224, text.Select(c => (int)c))!;
        Assert.Equal(0f, font.Measure(text, 100));
        var image = new FaceImage(64, 32, White);
        image.DrawText(font, text, 10, 4, 20, new FaceImage.Rgba(0, 0, 0, 255));
        for (int i = 0; i < image.Bytes; i++) Assert.Equal(255, image.Pixels[i]);
        image.Release();
    }

    /// <summary>Accents that take no room of their own, one or a long stack of them, on a letter.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(199)]
    public void MarksThatTakeNoRoomWidenTheLineAsTheyAreLaidAndDraw(int marks)
    {
        var font = GlyphFont.Rasterize(
            File.ReadAllBytes(Path.Combine(AssetLibrary.FindAssetsDir(), "fonts", "DejaVuSans-Bold.ttf")), 224, "A\u0301".Select(c => (int)c))!;
        var text = "A" + new string('\u0301', marks);
        Assert.Equal(font.Measure("A", 100) + marks * font['\u0301'].Width * 100f / font.Size, font.Measure(text, 100), 0.01f);
        var image = new FaceImage(400, 200, White);
        image.DrawText(font, text, 10, 40, 100, new FaceImage.Rgba(0, 0, 0, 255));
        int ink = 0;
        for (int i = 0; i < image.Bytes; i += 4) if (image.Pixels[i] < 128) ink++;
        Assert.True(ink > 500, $"only {ink} pixels took the text");
        image.Release();
    }

    [Theory]
    [InlineData(0f, 32)]
    [InlineData(16f, 32)]
    [InlineData(16.5f, 64)]
    [InlineData(40f, 128)]
    [InlineData(300f, 256)]
    [InlineData(float.PositiveInfinity, 256)]
    public void AFaceTextureHasTwiceItsOnScreenSizeUpToAFullFace(float screenPixels, int shortSide) =>
        Assert.Equal(shortSide, GlyphFaceCache.ShortSideFor(screenPixels));
}
