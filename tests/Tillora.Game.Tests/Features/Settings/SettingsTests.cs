/*
 * Works the settings dialog by touch and checks that the sliders, the saved preferences and the
 * audio sources agree, also after a restart. Sounds are checked through the host's AudioLog, which
 * records the clip, source and volume of what was played. The quit test steps game time to either
 * side of the expected delay.
 */
using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Features.Settings;
using Tillora.Game.Tests.Support;
using static Tillora.Game.Tests.Features.Shop.ShopGame;

namespace Tillora.Game.Tests.Features.Settings;

public sealed class SettingsTests
{
    [Fact]
    public void A_first_start_plays_at_full_volume_and_a_slider_moved_to_zero_stays_silent_after_a_restart()
    {
        // Not a using declaration, because Restart replaces the game; the finally block then
        // disposes whichever one is current.
        var game = GameTestHost.Start();
        try
        {
            var setting = DialogSetting.ins;
            Assert.Equal(1f, setting.Parts.sound.Value);
            Assert.Equal(1f, setting.Parts.sourceSound.Volume);
            Assert.Equal(1f, setting.Parts.sourceMusic.Volume);

            game.Tap("btnSetting");
            Assert.True(game.IsActive("dialogsetting"));
            var track = game.Find("sound").RectTransform!.CanvasRect;
            game.Press(new Vector2(track.X + 10, track.Y + track.Height / 2));
            game.StepFrames(1);
            // Drags 200 units past the left end of the track, so the value has to stop at exactly
            // 0 instead of going below it.
            game.Move(new Vector2(track.X - 200, track.Y + track.Height / 2));
            game.StepFrames(1);
            game.Release();
            game.StepFrames(1);
            Assert.Equal(0f, setting.Parts.sound.Value);
            Assert.Equal(0f, game.Prefs.GetFloat("sound"));
            Assert.Equal(0f, setting.Parts.sourceSound.Volume);
            // Moving the effect slider must leave the music preference alone.
            Assert.Equal(1f, game.Prefs.GetFloat("music"));

            game = game.Restart();
            setting = DialogSetting.ins;
            Assert.Equal(0f, setting.Parts.sound.Value);
            Assert.Equal(0f, setting.Parts.sourceSound.Volume);
            Assert.Equal(1f, setting.Parts.music.Value);
            Assert.Equal(1f, setting.Parts.sourceMusic.Volume);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void The_exit_button_quits_about_a_second_after_the_goodbye()
    {
        using var game = GameTestHost.Start();
        game.Tap("btnSetting");
        game.Tap("btnQuit");
        game.Tap("btnExit");
        Assert.True(game.IsActive("Goodbye"), "The goodbye view shows.");
        game.StepSeconds(0.9f);
        Assert.False(game.Device.QuitRequested);
        // Brings the total to 1.1 seconds, so the quit must fall between 0.9 and 1.1.
        game.StepSeconds(0.2f);
        Assert.True(game.Device.QuitRequested);
    }

    [Fact]
    public void A_field_tap_cheers_in_about_three_taps_of_ten()
    {
        using var game = GameTestHost.Start();
        var setting = DialogSetting.ins;
        var cheers = 0;
        for (var i = 0; i < 1000; i++)
        {
            // The count before the tap is the index of the first sound the tap adds, so each tap
            // must log at least one.
            var before = game.Host.AudioLog.Count;
            setting.ClickField();
            if (game.Host.AudioLog[before].Clip == setting.yeah)
                cheers++;
        }

        // Three in ten of 1000 is 300, with a standard deviation of about 14.5; the margin of 60
        // is roughly four of those, so chance rarely fails it.
        Assert.InRange(cheers, 240, 360);
    }

    [Fact]
    public void The_shop_and_box_sounds_play_on_the_effect_source_at_the_players_effect_volume()
    {
        using var game = Start(p =>
        {
            AfterTutorial(p, coin: 500);
            // A volume other than the default of 1 shows that the saved value reaches the sound.
            p.SetFloat("sound", 0.25f);
        });
        game.Tap("btnBox");
        game.Tap("btnBuy0");
        var buy = Assert.Single(game.Host.AudioLog, p => p.Clip.Name == Sounds.Buy);
        Assert.Same(DialogSetting.ins.Parts.sourceSound, buy.Source);
        Assert.Equal(0.25f, buy.Volume, 3);
    }
}
