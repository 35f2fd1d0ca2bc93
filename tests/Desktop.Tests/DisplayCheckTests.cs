/*
 * Checks DisplayCheck.MissingDisplayMessage, which returns null when the display opens and
 * otherwise a message with the cause and the way out. The environment and the probe are passed in
 * as functions, so the tests need no real display.
 */
namespace Quellor.Desktop.Tests;

public sealed class DisplayCheckTests
{
    /// <summary>
    /// When no name matches, FirstOrDefault yields the default tuple, whose Value is null, just as
    /// an unset variable reads.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// Throws so that a probe made while DISPLAY is unset fails the test.
    /// </summary>
    private static string? NeverCalled(string display) => throw new InvalidOperationException("no display to probe");

    [SkippableFact]
    public void WithNoDisplayVariableTheMessageSaysSoAndHowToRunUnderXvfb()
    {
        GameProcess.SkipUnlessX11Platform();

        Assert.Equal(
            "Quellor needs a display: no X display found (DISPLAY is not set). Run it under xvfb-run, e.g. xvfb-run -a dotnet run --project src/Desktop",
            DisplayCheck.MissingDisplayMessage(Env(), NeverCalled));
        Assert.Contains("XWayland", DisplayCheck.MissingDisplayMessage(Env(("WAYLAND_DISPLAY", "wayland-0")), NeverCalled));
    }

    [SkippableFact]
    public void ADisplayThatCannotBeOpenedIsNamedAndOneThatOpensPasses()
    {
        GameProcess.SkipUnlessX11Platform();
        var probed = new List<string>();

        string? failing = DisplayCheck.MissingDisplayMessage(Env(("DISPLAY", ":42")), d =>
        {
            probed.Add(d);
            return $"cannot open the X display {d}";
        });
        string? passing = DisplayCheck.MissingDisplayMessage(Env(("DISPLAY", ":0")), _ => null);

        Assert.Equal(new[] { ":42" }, probed);
        Assert.StartsWith("Quellor needs a display: cannot open the X display :42. Run it under xvfb-run", failing);
        Assert.Null(passing);
    }
}
