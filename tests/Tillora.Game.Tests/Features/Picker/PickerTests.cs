/*
 * Drives the seed picker and the card dialog on a farm whose progress is written to the preference
 * store before the game starts. The picker tests open DialogSeed, tap its entries and read back
 * both the field and the saved values. The card tests seed levels and pieces, then read the frames
 * and covers that ItemCard shows. In the picker's content, child 0 is a hidden template, so entry
 * i is child i + 1.
 */
using Tillora.Engine;
using Tillora.Game.Features.Picker;
using Tillora.Game.Tests.Farm;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Features.Picker;

public sealed class PickerTests
{
    /// <summary>A farm past its tutorial: plants 0 and 1 owned, nothing else.</summary>
    private static GameTestHost AfterTutorial(Action<PreferenceStore>? more = null) => GameTestHost.Start(new GameTestOptions
    {
        Content = FarmFixture.Content(),
        Prefill = store =>
        {
            // A card key that exists, even with level 0, makes the plant owned; the keys left out
            // are the locked ones.
            store.SetInt("firstopen", 1);
            store.SetInt("card0", 0);
            store.SetInt("card1", 0);
            more?.Invoke(store);
        },
    });

    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    public void The_picker_always_shows_ten_entries_the_fields_plants_first_then_blank_inert_slots(int plants)
    {
        using var game = AfterTutorial();
        // Three plants give ids 1, 2, 3; twelve give 1 to 9, 0, 1, 2, of which only the first ten
        // have an entry to appear in.
        var ids = Enumerable.Range(0, plants).Select(i => (i + 1) % 10).ToArray();
        DialogSeed.ins.ShowSeed(ids, game.Find("Odat1"));
        game.StepFrames(1);

        var content = DialogSeed.ins.Parts.content;
        Assert.Equal(1 + DialogSeed.EntryCount, content.ChildCount);
        Assert.False(content.GetChild(0).ActiveSelf, "The template stays hidden.");
        for (var i = 0; i < DialogSeed.EntryCount; i++)
        {
            var item = content.GetChild(i + 1).Get<ItemSeed>()!;
            Assert.Equal(i < plants, item.Enabled);
            if (i < plants)
                Assert.Equal(ids[i], item.idSeed);
        }

        if (plants < DialogSeed.EntryCount)
        {
            // With the template at child 0, this index is the last entry, which is blank when
            // three plants are offered.
            game.TapUi(content.GetChild(DialogSeed.EntryCount));
            Assert.True(DialogSeed.ins.isShow, "A blank slot does nothing.");
            Assert.False(game.Field("Odat1").IsUnlocked);
        }

        game.TapUi(DialogSeed.ins.Object.GetChild(1).FindDescendant("btnClose")!);
        game.StepFrames(1);
        Assert.False(DialogSeed.ins.isShow);
        // Closing removes the entries and leaves just the template, so the next opening starts
        // from an empty list.
        Assert.Equal(1, content.ChildCount);
    }

    [Fact]
    public void A_locked_plant_cannot_be_chosen_and_an_owned_one_plants_the_field_for_its_price()
    {
        using var game = AfterTutorial();
        game.Manager.HarvestCoin(500);
        game.TapWorld(game.Find("Odat3").Transform.Position);
        var content = DialogSeed.ins.Parts.content;
        Assert.True(DialogSeed.ins.isShow);

        // Child 3 is the third entry, a plant without a card key; child 2, tapped later, is plant
        // 1, which is owned.
        game.TapUi(content.GetChild(3));
        Assert.Contains(game.LogLines, l => l.Contains("chua mo"));
        Assert.True(DialogSeed.ins.isShow, "Tapping a locked plant leaves the picker open.");
        Assert.False(game.Field("Odat3").IsUnlocked);

        game.TapUi(content.GetChild(2));
        Assert.False(DialogSeed.ins.isShow);
        Assert.True(game.Field("Odat3").IsUnlocked);
        Assert.Equal(1, game.Prefs.GetInt("idplantsOdat3"));
        // The price goes by the field's number, 3, and not by the plant chosen, which is 1.
        Assert.Equal(500 - FarmFixture.Price(3), game.Prefs.GetFloat("coin"));
        Assert.Equal(1, game.Prefs.GetInt("openedField"));
    }

    /// <summary>
    /// Each digit stands for one of the four pieces. Card 6 at level 1 holds pieces 1 and 3, so
    /// those take frame 2 and the others keep frame 1, giving 1212. Card 5 is not owned: its frames
    /// stay at 0 and covers lie over the missing pieces 1 and 3, giving 0101.
    /// </summary>
    [Theory]
    [InlineData(5, -1, "02", "0000", "0101")]
    [InlineData(6, 1, "13", "1212", "0000")]
    [InlineData(7, 2, "0123", "2222", "0000")]
    [InlineData(8, 4, "0", "5444", "0000")]
    public void A_card_shows_its_held_pieces_and_the_pieces_towards_the_next_level_in_that_levels_frame(
        int card, int level, string pieces, string frames, string covers)
    {
        using var game = AfterTutorial(store =>
        {
            // Level -1 leaves the key unset, because storing any level would make the card owned.
            if (level >= 0)
                store.SetInt("card" + card, level);
            foreach (var piece in pieces)
                store.SetInt("manhcard" + card + piece, 1);
        });
        game.Tap("btnCard");
        var item = game.Find("DialogCard").GetChild(1).FindDescendant("content")!.GetChild(card).Get<ItemCard>()!;

        // Reads the level from the last character of the sprite's name, which works only while
        // levels have one digit.
        Assert.Equal(frames, string.Concat(item.showCapDo.Select(f => f!.Sprite!.Name[^1])));
        Assert.Equal(covers, string.Concat(item.imgLock.Select(c => c!.Object.ActiveSelf ? '1' : '0')));
    }

    [Fact]
    public void A_card_face_without_level_frames_keeps_its_pictures_instead_of_failing()
    {
        using var game = AfterTutorial(p => p.SetInt("manhcard00", 1));
        var frame = SceneObject.CreateUi("frame", game.Find("DialogCard")).Add<Image>();
        var before = frame.Sprite;

        // The image is passed with empty lists beside it, so there is no frame to choose and the
        // sprite must be left untouched.
        CardFace.Apply(0, 4, [], [frame], []);

        Assert.Same(before, frame.Sprite);
    }
}
