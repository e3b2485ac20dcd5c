using Alphabet.Desktop.Window;

namespace Alphabet.Tests.Desktop;

public class NativeLogsTests
{
    private const string ErrorFormat = "GLFW: Error: %i Description: %s";

    /// <summary>Which window-library lines end a window's start: only errors that mean no window was made.</summary>
    [Theory]
    [InlineData(ErrorFormat, "GLFW: Error: 65550 Description: X11: Failed to open display :7", "X11: Failed to open display :7")]
    [InlineData(ErrorFormat, "GLFW: Error: 65542 Description: GLX: GLX extension not found", "GLX: GLX extension not found")]
    [InlineData(ErrorFormat, "GLFW: Error: 65544 Description: X11: Failed to create window", "X11: Failed to create window")]
    [InlineData(ErrorFormat, "GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", "GLX: Failed to find a suitable GLXFBConfig")]
    // A missing feature, a cursor shape, a call out of order: the window is there and the run goes on.
    [InlineData(ErrorFormat, "GLFW: Error: 65548 Description: X11: Window position unavailable", null)]
    [InlineData(ErrorFormat, "GLFW: Error: 65547 Description: X11: Standard cursor shape unavailable", null)]
    [InlineData(ErrorFormat, "GLFW: Error: 65537 Description: The GLFW library is not initialized", null)]
    // Another line, even one that reads like an error once formatted.
    [InlineData("GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize GLFW", null)]
    [InlineData("%s", "GLFW: Error: 65550 Description: X11: Failed to open display :7", null)]
    public void OnlyAnErrorThatMeansNoWindowStopsTheStart(string format, string line, string? reason) =>
        Assert.Equal(reason, NativeLogs.StartFailureReason(format, line));
}
