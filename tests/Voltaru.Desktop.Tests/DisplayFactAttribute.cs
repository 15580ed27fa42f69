namespace Voltaru.Desktop.Tests;

/// <summary>
/// A test that needs a display (an X server or Wayland). Without one it is skipped with a note,
/// unless VOLTARU_REQUIRE_DISPLAY=1 (CI), where a missing display must fail instead of hiding.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayAvailable && !DisplayRequired)
            Skip = "no display (DISPLAY and WAYLAND_DISPLAY unset); run under xvfb-run, or set VOLTARU_REQUIRE_DISPLAY=1 to fail instead";
    }

    public static bool DisplayAvailable =>
        !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool DisplayRequired => Environment.GetEnvironmentVariable("VOLTARU_REQUIRE_DISPLAY") == "1";

    /// <summary>Fail with a clear message when a required display is missing.</summary>
    public static void EnsureDisplay()
    {
        if (!DisplayAvailable)
            Assert.Fail("VOLTARU_REQUIRE_DISPLAY=1 but there is no display: run the tests under xvfb-run -a");
    }
}
