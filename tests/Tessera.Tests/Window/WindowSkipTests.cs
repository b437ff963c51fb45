namespace Tessera.Tests.Window;

/// <summary>A window test without a display reports skipped, never passed; in CI it runs and fails instead.</summary>
public sealed class WindowSkipTests
{
    [Theory]
    [InlineData(":99", null, null, false)]
    [InlineData(null, "wayland-0", null, false)]
    [InlineData(null, null, null, true)]
    [InlineData("", "", null, true)]
    [InlineData(null, null, "false", true)]
    [InlineData(null, null, "true", false)]
    public void A_window_test_is_skipped_only_without_a_display_outside_CI(string? display, string? wayland, string? ci, bool skipped)
    {
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["CI"] = ci };
        var reason = WindowRun.SkipReason(name => environment.GetValueOrDefault(name));
        Assert.Equal(skipped, reason is not null);
    }
}
