/*
 * Exercises the zone picker through a MenuRig, where a click on Play opens it and simulated
 * seconds move its fade along. Hiding only starts the fade-out; the picker is disabled when that
 * fade ends, which is why the tests look at it both before and after that moment. Language changes
 * go through the device profiler and are read back from the zone labels. The bounds of the setters
 * are checked on bare controllers without a menu.
 */
using Orvandel.Core.Localization;
using Orvandel.Gravelisk.Scenes.MenuScene.Zones;

namespace Gravelisk.Tests.Scenes.Menu;

/// <summary>The zone picker over the real menu: its shade's fade, its labels, its setters' bounds.</summary>
public sealed class ZonePickerTests
{
    /// <summary>
    /// The fade lasts 1 / speed seconds: speed 2 takes 0.5 and speed 1 takes 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(1f, 1f)]
    public void The_shade_fades_in_and_out_over_one_unit_of_its_speed_and_the_picker_goes_when_the_fade_out_ends(float speed, float seconds)
    {
        using var rig = new MenuRig();
        var shade = rig.Picker._zoneBackground!;
        rig.Picker.ColorSpeed = speed;

        rig.Game.Click(rig.Play);
        rig.Game.Seconds(seconds * 0.5f);
        // Halfway through, a band is accepted, so a frame more or less does not fail the test.
        Assert.InRange(shade.Color.A, 0.3f, 0.65f);
        Assert.True(shade.RaycastTarget);
        rig.Game.Seconds((seconds * 0.5f) + 0.05f);
        Assert.Equal(rig.Picker.ColorAlpha, shade.Color.A, 3);

        rig.Picker.Hide();
        // The shade lets clicks through from the call of Hide on, not from the end of the fade.
        Assert.False(shade.RaycastTarget);
        rig.Game.Seconds(seconds - 0.05f);
        // The two checks straddle the end of the fade: at speed 2 the picker is still enabled
        // after 0.45 seconds and gone by 0.55.
        Assert.True(rig.Picker.IsEnabled);
        rig.Game.Seconds(0.1f);
        Assert.False(rig.Picker.IsEnabled);
        Assert.Equal(0f, shade.Color.A, 3);
    }

    [Fact]
    public void At_speed_zero_the_fade_never_ends_and_the_picker_stays()
    {
        using var rig = new MenuRig();
        rig.Picker.ColorSpeed = -3f;
        Assert.Equal(0f, rig.Picker.ColorSpeed);
        rig.Game.Click(rig.Play);

        rig.Picker.Hide();
        rig.Game.Seconds(3f);

        // At speed 0 the alpha makes no progress, so the end of the fade that would disable the
        // picker is not reached.
        Assert.True(rig.Picker.IsEnabled);
    }

    [Fact]
    public void A_change_of_language_writes_every_label_again_in_the_new_language()
    {
        using var rig = new MenuRig();
        Assert.Equal("ZONE 3", rig.Zone(3)._idLabel!.Text);

        var device = rig.Game.Manager.GetDeviceProfiler()!;
        // The picker is closed during this change, so its labels must be right by the time it
        // opens.
        device.ChangeLocalization(LocalizationLanguages.Spanish, true);
        rig.OpenPicker();
        Assert.Equal(["ZONA 1", "ZONA 2", "ZONA 3"], [.. Enumerable.Range(1, 3).Select(id => rig.Zone(id)._idLabel!.Text)]);

        // While it shows, a change rewrites them at once, in the new language's font.
        device.ChangeLocalization(LocalizationLanguages.Korean, true);
        rig.Game.Frames(1);
        Assert.Equal(["구역 1", "구역 2", "구역 3"], [.. Enumerable.Range(1, 3).Select(id => rig.Zone(id)._idLabel!.Text)]);
        Assert.Same(rig.Zone(1)._zoneText!.CurrentData!.Font, rig.Zone(1)._idLabel!.Font);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(3, 3)]
    public void A_zone_id_is_at_least_one(int set, int stored)
        => Assert.Equal(stored, new ZoneButtonController { ZoneId = set }.ZoneId);

    /// <summary>
    /// A wait of -1 becomes 0, and an alpha of 2 or -0.5 becomes 1 or 0; 0.3 lies in range and is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 2f, 1f)]
    [InlineData(0.3f, 0.3f, -0.5f, 0f)]
    public void The_wait_and_the_shades_alpha_stay_in_their_ranges(float wait, float storedWait, float alpha, float storedAlpha)
    {
        Assert.Equal(storedWait, new ZoneButtonController { Wait = wait }.Wait);
        var selector = new ZoneSelectorController { ColorAlpha = alpha };
        Assert.Equal(storedAlpha, selector.ColorAlpha);
    }
}
