using System.Globalization;
using Alphabet.Desktop;
using Alphabet.Desktop.Window;

namespace Alphabet.Tests.Desktop;

public class AdvertCardTests
{
    /// <summary>Where "Tap to start" is on a screen of the size given, from a headless listing run.</summary>
    private static (float X, float Y) TapToStart(string size)
    {
        var parsed = CommandLineParser.Parse(["--scene", "Presentation", "--headless", "--frames", "1", "--size", size, "--list-objects", "--mute"]);
        var stdout = new StringWriter();
        Assert.Equal(0, App.Run(parsed.Options!, stdout, new StringWriter()));
        var at = RealApp.Listing(stdout.ToString())["TapToStart"];
        return (at.X, at.Y);
    }

    /// <summary>The last picture of a presentation run of so many frames, started by a tap on "Tap to start".</summary>
    private static Png Presentation(int frames, string size)
    {
        var (x, y) = TapToStart(size);
        var dir = Path.Combine(Path.GetTempPath(), $"alphabet-advert-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "tap.txt");
            File.WriteAllText(script, string.Create(CultureInfo.InvariantCulture, $"3 press {x} {y}\n5 release\n"));
            var shot = Path.Combine(dir, "end.png");
            var (code, _, err) = RealApp.Run("--scene", "Presentation", "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                "--fixed-dt", "0.015625", "--input", script, "--screenshot", shot, "--size", size, "--mute");
            Assert.True(code == 0, $"exit code {code}: {err}");
            return Png.Read(shot);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The presentation started by a tap on "Tap to start" ends, 6,883 frame steps later, with the rewarded video:
    /// the last picture of a run past that point is the card (its colours fill much of it), one before it is not.
    /// </summary>
    [DisplayTheory]
    [InlineData(6950, true)]
    [InlineData(400, false)]
    public void TheRewardedVideoAtTheEndOfThePresentationShowsTheCard(int frames, bool shown)
    {
        var png = Presentation(frames, "1280x720");
        int card = 0, band = 0;
        for (int py = 0; py < png.Height; py++)
            for (int px = 0; px < png.Width; px++)
            {
                var c = png[px, py];
                if (Near(c, AdvertOverlay.CardColor)) card++;
                else if (Near(c, AdvertOverlay.BandColor)) band++;
            }
        double total = png.Width * png.Height, cardShare = card / total, bandShare = band / total;
        if (shown)
            Assert.True(cardShare > 0.2 && bandShare > 0.06, $"card colour {cardShare:P1}, band colour {bandShare:P1} of the picture");
        else
            Assert.True(cardShare < 0.01 && bandShare < 0.01, $"no card expected, yet card colour {cardShare:P1}, band colour {bandShare:P1}");
    }

    /// <summary>
    /// Across the card's band, the smiling sun, the title and the close mark stand apart with band colour between
    /// them, and the title is centred, on a wide screen, a tablet's, a small window and a phone held upright: on a
    /// narrow card the title shrinks rather than run into the sun.
    /// </summary>
    [DisplayTheory]
    [InlineData("1280x720")]
    [InlineData("1920x1080")]
    [InlineData("1024x768")]
    [InlineData("800x600")]
    [InlineData("720x1280")]
    public void TheBandsSunTitleAndCloseMarkStandApart(string size)
    {
        var png = Presentation(6950, size);
        int left = png.Width, right = -1, top = png.Height, bottom = -1;
        for (int py = 0; py < png.Height; py++)
            for (int px = 0; px < png.Width; px++)
                if (Near(png[px, py], AdvertOverlay.BandColor))
                    (left, right, top, bottom) = (Math.Min(left, px), Math.Max(right, px), Math.Min(top, py), Math.Max(bottom, py));
        Assert.True(right > left && bottom > top, $"no band in the {size} picture");

        // Per column of the band: does it hold sun or white (the title's and the close mark's colour)?
        int sunRight = -1;
        var whiteRuns = new List<(int From, int To)>();
        for (int px = left; px <= right; px++)
        {
            bool sun = false, white = false;
            for (int py = top; py < bottom - 1; py++)
            {
                var c = png[px, py];
                sun |= Near(c, AdvertOverlay.Sun);
                white |= Near(c, AdvertOverlay.CardColor);
            }
            if (sun) sunRight = px;
            if (!white) continue;
            if (whiteRuns.Count > 0 && whiteRuns[^1].To == px - 1) whiteRuns[^1] = (whiteRuns[^1].From, px);
            else whiteRuns.Add((px, px));
        }
        Assert.True(sunRight >= 0 && whiteRuns.Count >= 2, $"{size}: sun up to column {sunRight}, {whiteRuns.Count} runs of white across the band");
        int titleLeft = whiteRuns[0].From, titleRight = whiteRuns[^2].To, closeLeft = whiteRuns[^1].From;
        float gap = (bottom - top) * 0.04f, centre = (left + right) / 2f;
        Assert.True(titleLeft - sunRight >= gap, $"{size}: the sun reaches column {sunRight}, the title starts at {titleLeft}");
        Assert.True(closeLeft - titleRight >= gap, $"{size}: the title ends at column {titleRight}, the close mark starts at {closeLeft}");
        Assert.True(Math.Abs((titleLeft + titleRight) / 2f - centre) <= gap,
            $"{size}: the title spans columns {titleLeft} to {titleRight}, the band's centre is {centre}");
    }

    private static bool Near((byte R, byte G, byte B) c, Raylib_cs.Color want) =>
        Math.Abs(c.R - want.R) <= 8 && Math.Abs(c.G - want.G) <= 8 && Math.Abs(c.B - want.B) <= 8;
}
