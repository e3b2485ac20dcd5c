using System.Globalization;
using Alphabet.Desktop;
using Alphabet.Desktop.Window;

namespace Alphabet.Tests.Desktop;

public class AdvertCardTests
{
    /// <summary>Where "Tap to start" is on a 1280x720 screen, from a headless listing run.</summary>
    private static (float X, float Y) TapToStart()
    {
        var parsed = CommandLineParser.Parse(["--scene", "Presentation", "--headless", "--frames", "1", "--list-objects", "--mute"]);
        var stdout = new StringWriter();
        Assert.Equal(0, App.Run(parsed.Options!, stdout, new StringWriter()));
        var at = RealApp.Listing(stdout.ToString())["TapToStart"];
        return (at.X, at.Y);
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
        var (x, y) = TapToStart();
        var dir = Path.Combine(Path.GetTempPath(), $"alphabet-advert-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "tap.txt");
            File.WriteAllText(script, string.Create(CultureInfo.InvariantCulture, $"3 press {x} {y}\n5 release\n"));
            var shot = Path.Combine(dir, "end.png");
            var (code, _, err) = RealApp.Run("--scene", "Presentation", "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                "--fixed-dt", "0.015625", "--input", script, "--screenshot", shot, "--size", "1280x720", "--mute");
            Assert.True(code == 0, $"exit code {code}: {err}");
            var png = Png.Read(shot);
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
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static bool Near((byte R, byte G, byte B) c, Raylib_cs.Color want) =>
        Math.Abs(c.R - want.R) <= 8 && Math.Abs(c.G - want.G) <= 8 && Math.Abs(c.B - want.B) <= 8;
}
