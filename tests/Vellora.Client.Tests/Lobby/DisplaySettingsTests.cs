/*
 * Checks the colour marks and the interface size, from the switches in Settings to the pictures at
 * the table. The first test changes both by keys, then starts a second client on the same settings
 * file to show that they were stored. The second test sets the mark flag directly on the world and
 * looks at the seats.
 */
using Vellora.Client.Lobby;
using Vellora.Client.Session;
using Vellora.Client.Table;
using Vellora.Client.Tests.Harness;
using Vellora.Client.Tests.Table;
using Vellora.Engine;
using Vellora.Engine.Input;

namespace Vellora.Client.Tests.Lobby;

/// <summary>The colour-blind marks switch and the interface size in Settings.</summary>
public sealed class DisplaySettingsTests
{
    [Fact]
    public void Marks_and_size_are_switched_by_keys_stored_and_kept_over_a_logout()
    {
        // A path given from outside is not deleted by the harness, so the file outlives the first
        // client; the test removes it at the end.
        var path = Path.Combine(Path.GetTempPath(), "vellora-client-tests", Guid.NewGuid().ToString("N") + ".json");
        using (var h = new ClientHarness(settingsPath: path))
        {
            h.SignInAsGuest();
            Assert.False(h.World.Display.ColourMarks);
            Assert.Equal(100, h.World.Display.ScalePercent);
            h.App.DashboardUI.OnUIClick("setting");
            h.RunFor(0.5);
            var keys = new KeyDriver(h.World, () => h.Step());
            keys.TabTo(SettingUI.ColourMarks);
            keys.Press(Key.Enter);
            keys.TabTo(SettingUI.Larger);
            // Six presses run into the upper limit, so the single press on the smaller button
            // afterwards lands one step below it, at 175.
            for (var i = 0; i < 6; i++) keys.Press(Key.Space); // stops at the top
            keys.TabTo(SettingUI.Smaller);
            keys.Press(Key.Enter);

            Assert.True(h.World.Display.ColourMarks);
            Assert.Equal(175, h.World.Display.ScalePercent);
            Assert.True(SettingUI.Inst!.colourMarksOnObj.ActiveSelf);
            Assert.Equal("175 %", SettingUI.Inst.scaleTxt.Text);
            h.GS.StoredSettings.Wipe(); // a logout keeps the device's display choices
        }
        using (var again = new ClientHarness(settingsPath: path))
        {
            // Start-up alone must restore the choices; nobody signs in here.
            again.Start();
            Assert.True(again.World.Display.ColourMarks);
            Assert.Equal(175, again.World.Display.ScalePercent);
        }
        File.Delete(path);
    }

    [Fact]
    public void The_seats_pictures_carry_their_colours_shape_while_the_marks_are_on()
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Frames(2);
        // The images are collected once, so the checks before and after the switch look at the
        // same objects.
        var badges = t.Ui.LPlayerList.Select(p => p._subPlayer.markImg!).ToList();
        Assert.All(badges, b => Assert.False(b.Node.ActiveSelf));
        t.World.Display.ColourMarks = true;
        t.Frames(1);
        Assert.All(badges, b => Assert.True(b.Node.ActiveSelf));
        Assert.Equal(t.Ui.LPlayerList.Select(p => LSubPlayer.MarkSprite((int)p._playerData.userType)), badges.Select(b => b.Sprite!.Name));
        // Four different sprites mean that no two seats share a shape, which is what tells them
        // apart without colour.
        Assert.Equal(4, badges.Select(b => b.Sprite!.Name).Distinct().Count());
    }
}
