
/*
 * Drives the debug console by key and click in a headless host, and checks which properties it
 * offers as switches. A click has to change both the stored preference and the label on screen.
 */
namespace SkyVolley.Tests.Game;

public class DebugOptionsConsoleTests
{
    [Fact]
    public void F1_opens_the_switches_and_a_click_flips_the_curve_line_option_in_the_store()
    {
        using var dir = new TempDataDir();
        using var host = HeadlessHost.Start(dataDir: dir.Path, scene: () => new GameObject("DebugOptionsConsole").AddComponent<DebugOptionsConsole>());
        var console = SceneQuery.FindFirst<DebugOptionsConsole>()!;
        Assert.False(console.isOpen);

        host.PressKey(Key.F1);
        Assert.True(console.isOpen);
        var label = GameObject.Find("DebugOption_isCurveLineVisible")!.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        // The data folder is new, so ON is the option's default and not a stored value.
        Assert.Equal("isCurveLineVisible: ON", label.text);

        Assert.True(host.Click("DebugOption_isCurveLineVisible"));
        // The label object found before the click is read again afterwards, so the console must
        // update that text in place.
        Assert.Equal(-1, Prefs.GetInt("ShowCurveLine"));
        Assert.Equal("isCurveLineVisible: OFF", label.text);
        Assert.True(host.Click("DebugOption_isCurveLineVisible"));
        Assert.Equal(1, Prefs.GetInt("ShowCurveLine"));

        host.PressKey(Key.F1);
        Assert.False(console.isOpen);
    }

    [Fact]
    public void Only_public_readable_and_writable_switches_are_offered()
    {
        var names = DebugOptionsConsole.SwitchesOf(new DebugOptions()).Select(p => p.Name);
        // Compares the whole list, so a further public read-write switch on DebugOptions has to be
        // added here.
        Assert.Equal(new[] { "isCurveLineVisible" }, names);
    }
}
