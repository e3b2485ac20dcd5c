using Alphabet.Desktop;

namespace Alphabet.Tests.Desktop;

/// <summary>A test that needs a display: skipped without one, except on CI (CI set), where it must run.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!App.HasDisplay() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "needs a display: DISPLAY is unset (run under xvfb-run -a)";
    }
}

/// <summary>The same for theories.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!App.HasDisplay() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "needs a display: DISPLAY is unset (run under xvfb-run -a)";
    }
}
