/*
 * Pins down how the drawing quality is settled, as three tables of inputs and expected results.
 * The first picks a level from the asked quality and the renderer's name, the second judges a run
 * of frame times in milliseconds, and the third reads the command line option. The cases share no
 * state and need no window.
 */
using Alphabet.Desktop;
using Alphabet.Desktop.Window;

namespace Alphabet.Tests.Desktop;

public class DrawQualityTests
{
    /// <summary>
    /// Auto must give Low for a software renderer even when its name sits inside another, as
    /// llvmpipe does in the zink row. A forced High or Low wins over the name.
    /// </summary>
    [Theory]
    [InlineData(Quality.Auto, "llvmpipe (LLVM 15.0.6, 256 bits)", Quality.Low)]
    [InlineData(Quality.Auto, "softpipe", Quality.Low)]
    [InlineData(Quality.Auto, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", Quality.High)]
    [InlineData(Quality.Auto, "zink Vulkan 1.3(llvmpipe (LLVM 15.0.6, 256 bits))", Quality.Low)]
    [InlineData(Quality.Auto, "GDI Generic", Quality.Low)]
    [InlineData(Quality.Auto, "Microsoft Basic Render Driver", Quality.Low)]
    [InlineData(Quality.Auto, "SwiftShader Device (Subzero)", Quality.Low)]
    [InlineData(Quality.Auto, "NVIDIA GeForce GTX 1050/PCIe/SSE2", Quality.High)]
    // Unknown: start high and let the first second's frame times decide.
    [InlineData(Quality.Auto, null, Quality.High)]
    [InlineData(Quality.High, "llvmpipe (LLVM 15.0.6, 256 bits)", Quality.High)]
    [InlineData(Quality.Low, "NVIDIA GeForce GTX 1050/PCIe/SSE2", Quality.Low)]
    public void TheLevelFollowsTheRendererUnlessForced(Quality asked, string? renderer, Quality expected) =>
        Assert.Equal(expected, DrawQuality.Choose(asked, renderer));

    /// <summary>
    /// Slow frames must be more than half: three of four step down, one of two does not, and an
    /// empty list counts as not slow.
    /// </summary>
    [Theory]
    [InlineData(new double[0], false)]
    [InlineData(new[] { 16.7, 16.6, 16.8, 40.0 }, false)] // one hitch is not a slow machine
    [InlineData(new[] { 33.3, 33.4, 16.7, 33.2 }, true)]
    [InlineData(new[] { 30.0, 16.7 }, false)] // half slow: not most
    public void AutoStepsDownOnlyWhenMostOfTheFirstSecondIsSlow(double[] frameMs, bool expected) =>
        Assert.Equal(expected, DrawQuality.TooSlow(frameMs));

    /// <summary>
    /// Without the option the result is Auto, and the value is read whatever its case.
    /// </summary>
    [Theory]
    [InlineData(new string[0], Quality.Auto)]
    [InlineData(new[] { "--quality", "low" }, Quality.Low)]
    [InlineData(new[] { "--quality", "HIGH" }, Quality.High)]
    [InlineData(new[] { "--quality", "auto" }, Quality.Auto)]
    public void TheQualityOptionIsRead(string[] args, Quality expected) =>
        Assert.Equal(expected, CommandLineParser.Parse(args).Options!.Quality);
}
