/*
 * Covers the box dialog from buying to reveal: prices in coins and diamonds, what a drawn piece
 * does to its card, how evenly pieces are drawn, and the texts shown. Tests that need a certain
 * piece call OpenWith, which grants a box and queues its draw before opening it; the others let
 * the session draw and read the result back with Revealed. Start, AfterTutorial and Box come from
 * ShopGame. Outcomes are read from PlayerPrefSave, the stored keys and the scene, so state and
 * display are checked against each other.
 */
using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Art;
using Tillora.Game.Farm;
using Tillora.Game.Features.Boxes;
using Tillora.Game.Tests.Support;
using static Tillora.Game.Tests.Features.Shop.ShopGame;

namespace Tillora.Game.Tests.Features.Boxes;

public sealed class BoxTests
{
    [Fact]
    public void Coin_boxes_cost_100_then_400_then_1600_and_an_exact_balance_buys()
    {
        // 2100 is exactly 100 + 400 + 1600, so the third purchase leaves 0 and proves that a
        // balance equal to the price is enough.
        using var game = Start(p => AfterTutorial(p, coin: 2100));
        game.Tap("btnBox");
        Assert.True(game.IsActive("RandomCard/Window"), "The box button opens the box dialog");
        Assert.Equal("100", Box.Parts.txtCoin.text);

        game.Tap("btnBuy0");
        Assert.Equal(2000f, PlayerPrefSave.Coin);
        Assert.Contains(game.Host.AudioLog, p => p.Clip.Name == "buy");
        Assert.Equal("400", Box.Parts.txtCoin.text);
        game.Tap("btnBuy0");
        Assert.Equal(1600f, PlayerPrefSave.Coin);
        game.Tap("btnBuy0");
        Assert.Equal(0f, PlayerPrefSave.Coin);
        Assert.Equal(3, PlayerPrefSave.Box);
        // The price is four times higher after each coin purchase, and the next one is stored as
        // well as shown.
        Assert.Equal(6400f, game.Prefs.GetFloat("priceBoxCoin"));
        Assert.Equal("6.4k", Box.Parts.txtCoin.text);
        Assert.True(game.IsActive("obTextSlBox"));
        Assert.Equal("x3", game.TextOf("txtSlBox"));

        game.Tap("btnBuy0");
        // A refused purchase changes neither the number of boxes nor the price.
        Assert.Equal(3, PlayerPrefSave.Box);
        Assert.Equal(6400f, game.Prefs.GetFloat("priceBoxCoin"));
        var refusal = FloatingText(game, "Not Enough Gold");
        Assert.NotNull(refusal);
        var button = ((RectTransform)game.Find("btnBuy0").Transform).CanvasRect;
        Assert.InRange(refusal!.Transform.Position.X, button.X, button.X + button.Width);
    }

    [Fact]
    public void Diamond_boxes_cost_50_for_one_and_120_for_three_and_leave_the_coin_price_alone()
    {
        // 170 is exactly 50 + 120, which leaves nothing for the refused purchase at the end.
        using var game = Start(p => AfterTutorial(p, diamond: 170));
        game.Tap("btnBox");
        game.Tap("btnBuy1");
        Assert.Equal((1, 120), (PlayerPrefSave.Box, PlayerPrefSave.Diamond));
        game.Tap("btnBuy2");
        Assert.Equal((4, 0), (PlayerPrefSave.Box, PlayerPrefSave.Diamond));
        Assert.Equal(100f, game.Prefs.GetFloat("priceBoxCoin"));
        Assert.Equal("x4", game.TextOf("txtSlBox"));

        game.Tap("btnBuy1");
        Assert.Equal((4, 0), (PlayerPrefSave.Box, PlayerPrefSave.Diamond));
        Assert.NotNull(FloatingText(game, "Not Enough Diamond"));
    }

    [Fact]
    public void Opening_a_box_reveals_a_piece_until_a_tap_and_the_last_box_hides_the_badge()
    {
        using var game = Start(p => AfterTutorial(p, box: 1));
        Assert.Equal("x1", game.TextOf("txtSlBox"));
        game.Tap("btnBox");
        game.Tap("btnOpenBox");
        Assert.Equal(0, PlayerPrefSave.Box);
        Assert.Contains(game.Host.AudioLog, p => p.Clip.Name == "box_open");
        Assert.False(game.IsActive("obTextSlBox"), "Opening the last box hides the badge");
        Assert.True(game.IsActive("obNewCard"), "The drawn piece is revealed");
        var (card, piece) = Revealed();
        Assert.True(game.Prefs.HasKey(RandomCard.PieceKey(card, piece)));
        Assert.Equal(game.Manager.plants.plants[card].nameENG, game.TextOf("txtNewCardName"));

        game.Tap("obNewCard");
        Assert.False(game.IsActive("obNewCard"), "A tap hides the reveal");
        // Every piece object must be off again, because Revealed takes the first active one as the
        // piece on show.
        Assert.DoesNotContain(Box.Parts.mangManhOpen, o => o.ActiveSelf);

        game.Tap("btnOpenBox");
        Assert.False(game.IsActive("obNewCard"), "Without a box nothing is opened");
        game.Tap("btnCloseBox");
        Assert.False(game.IsActive("RandomCard/Window"));
    }

    [Fact]
    public void The_fourth_piece_of_a_locked_card_unlocks_it_at_level_0_and_the_pieces_stay()
    {
        using var game = Start(p =>
        {
            AfterTutorial(p);
            // Pieces 0 to 2 are held, so piece 3 completes the card.
            for (var k = 0; k < 3; k++)
                p.SetInt(RandomCard.PieceKey(5, k), 1);
        });
        OpenWith(5, 3);
        Assert.True(PlayerPrefSave.CheckOpenCard(5));
        Assert.Equal(0, PlayerPrefSave.GetLevelCard(5));
        for (var k = 0; k < 4; k++)
            Assert.True(game.Prefs.HasKey(RandomCard.PieceKey(5, k)), $"Piece {k} stays held");

        // The pieces were kept, so piece 1 is now a duplicate: it pays 5 diamonds and does not
        // raise the level.
        OpenWith(5, 1);
        Assert.Equal(5, PlayerPrefSave.Diamond);
        Assert.Equal(0, PlayerPrefSave.GetLevelCard(5));
    }

    /// <summary>
    /// The rows are the first step up, the last step up (3 to 4), and a card already at 4, which
    /// keeps its level and pays 5 diamonds instead.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(3, 4, 0)]
    [InlineData(4, 4, 5)]
    public void The_fourth_piece_of_an_unlocked_card_raises_its_level_up_to_4_then_pays_5_diamonds(int level, int after, int diamonds)
    {
        using var game = Start(p =>
        {
            AfterTutorial(p);
            p.SetInt("card2", level);
            // Piece 2 is the gap, so the set can also be completed from the middle and not only by
            // its last piece.
            foreach (var k in new[] { 0, 1, 3 })
                p.SetInt(RandomCard.PieceKey(2, k), 1);
        });
        OpenWith(2, 2);
        Assert.Equal(after, PlayerPrefSave.GetLevelCard(2));
        Assert.Equal(diamonds, PlayerPrefSave.Diamond);
        // Unlike the unlocking of a card, a level-up spends the four pieces, and so does the
        // payout at level 4.
        for (var k = 0; k < 4; k++)
            Assert.False(game.Prefs.HasKey(RandomCard.PieceKey(2, k)), $"Piece {k} is used up");
        Assert.Contains(game.LogLines, l => l.Contains(level < 4 ? "len cap" : "max cap", StringComparison.Ordinal));
    }

    [Fact]
    public void A_piece_already_held_pays_5_diamonds_and_changes_nothing_else()
    {
        using var game = Start(p =>
        {
            AfterTutorial(p, diamond: 7);
            p.SetInt(RandomCard.PieceKey(4, 2), 1);
        });
        OpenWith(4, 2);
        // 7 + 5. The card stays locked and the piece stays held.
        Assert.Equal(12, PlayerPrefSave.Diamond);
        Assert.False(PlayerPrefSave.CheckOpenCard(4));
        Assert.True(game.Prefs.HasKey(RandomCard.PieceKey(4, 2)));
        Assert.Contains(game.LogLines, l => l.Contains("da ton tai manh nay", StringComparison.Ordinal));
    }

    [Fact]
    public void Boxes_of_an_install_without_account_draw_every_card_and_piece_pair_uniformly_from_its_own_key()
    {
        const int perPair = 100;
        // A fixed key, so that the sequence (and the test) is the same on every run.
        using var game = Start(p =>
        {
            AfterTutorial(p);
            p.SetString(FarmSession.KeyLocalKey, Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray()));
        });
        var cards = game.Manager.plants.plants.Length;
        // With 12 cards of 4 pieces this is 48 pairs and 4800 draws, an expected 100 for each
        // pair.
        var draws = cards * RandomCard.PiecesPerCard * perPair;
        // All boxes are granted up front, because opening without a box reveals nothing and
        // Revealed would then fail.
        FarmSession.Current.Grant(box: draws);
        var counts = new int[cards, RandomCard.PiecesPerCard];
        for (var i = 0; i < draws; i++)
        {
            Box.OpenBox();
            var (card, piece) = Revealed();
            counts[card, piece]++;
            // The reveal is closed before the next draw so that Revealed cannot read the previous
            // piece again.
            Box.CloseNewCard();
        }

        Assert.Equal(0, PlayerPrefSave.Box);
        var chiSquare = 0.0;
        foreach (var count in counts)
        {
            Assert.True(count > 0, "Every (card, piece) pair can be drawn");
            // Squared deviation over the expected count: a pair drawn 110 times adds 10 * 10 / 100
            // = 1. The cast keeps the division from dropping the fraction.
            chiSquare += (count - perPair) * (count - perPair) / (double)perPair;
        }

        // 47 degrees of freedom for 12 cards: 82.7 is the 0.1 % critical value.
        Assert.True(chiSquare < 82.7, $"The draw is uniform over the pairs (chi-square {chiSquare:0.0})");
    }

    /// <summary>Opens one box whose draw is piece <paramref name="piece"/> of card <paramref name="card"/>, as the server hands it ahead.</summary>
    private static void OpenWith(int card, int piece)
    {
        var session = FarmSession.Current;
        session.Grant(box: 1);
        // A draw is tied to the number of boxes opened so far, so it must be queued before OpenBox
        // for that box to use it.
        session.KeepDraws([new BoxDraw(session.State.BoxesOpened, card, piece)]);
        Box.OpenBox();
    }

    /// <summary>The (card, piece) on show: the active reveal object and the plant its picture belongs to.</summary>
    private static (int Card, int Piece) Revealed()
    {
        var box = Box;
        // FindIndex gives -1 when no piece object is active, which the next assertion turns into a
        // clear failure.
        var piece = Array.FindIndex(box.Parts.mangManhOpen, o => o.ActiveSelf);
        Assert.True(piece >= 0, "One piece is revealed");
        var sprite = box.Parts.mangManhOpen[piece].GetChild(0).Get<Image>()!.Sprite!.Name;
        var slugs = ArtLibrary.PlantSlugs;
        for (var card = 0; card < slugs.Count; card++)
        {
            // The picture's name must carry both the plant's slug and the same piece number as the
            // active object. A reveal that shows piece 1's picture on piece 2's object matches no
            // card and ends in the exception below.
            if (sprite == $"plant/{slugs[card]}/piece{piece}")
                return (card, piece);
        }

        throw new InvalidOperationException($"The revealed picture {sprite} is no piece {piece} of a plant.");
    }

    /// <summary>The active floating notification showing <paramref name="text"/>, if any.</summary>
    private static SceneObject? FloatingText(GameTestHost game, string text)
    {
        var layer = game.Find("NotificationLayer");
        for (var i = 0; i < layer.ChildCount; i++)
        {
            var child = layer.GetChild(i);
            // The name is tested first, so GetChild(0) is only asked of notifications. Hidden ones
            // are skipped, and a first child without a Text simply does not match.
            if (child.Name == "Notification" && child.ActiveSelf && child.GetChild(0).Get<Text>()?.text == text)
                return child;
        }

        return null;
    }

    [Fact]
    public void An_opened_box_flips_its_card_open_and_a_duplicate_says_what_it_paid()
    {
        using var game = Start(p =>
        {
            AfterTutorial(p, diamond: 7);
            p.SetInt("box", 1);
            // Every piece of every card: whatever the box holds is a duplicate.
            for (var card = 0; card < FarmContent.LoadEmbedded().Plants.Length; card++)
            for (var k = 0; k < 4; k++)
                p.SetInt(RandomCard.PieceKey(card, k), 1);
        });
        game.Tap("btnBox");
        game.Tap("btnOpenBox");

        Assert.True(game.IsActive("obNewCard"));
        Assert.Equal("You already have this piece", game.TextOf("txtNewCard"));
        Assert.Equal("+5 diamonds", game.TextOf("txtPieceResult"));
        Assert.Equal(12, PlayerPrefSave.Diamond);
        var card = game.Find("imgCardBack").Transform;
        // Read before any frame is stepped: the width is still below its final 2 and reaches it
        // once FlipSeconds have passed.
        Assert.True(card.LocalScale.X < 1.5f, "The card starts its flip edge-on");
        game.StepSeconds(RandomCard.FlipSeconds + 0.05f);
        Assert.Equal(2f, card.LocalScale.X, 3);
    }

    /// <summary>
    /// The count in the text includes the new piece: one held and one drawn gives 2/4. The fourth
    /// piece names the unlock instead of 4/4, and a piece already held reports its payout.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0, "New card piece!", "Pieces 1/4")]
    [InlineData(new[] { 0 }, 2, "New card piece!", "Pieces 2/4")]
    [InlineData(new[] { 0, 1, 2 }, 3, "New plant unlocked!", "You can plant it now")]
    [InlineData(new[] { 1 }, 1, "You already have this piece", "+5 diamonds")]
    public void The_reveal_says_what_the_piece_brought(int[] held, int piece, string title, string said)
    {
        using var game = Start(p =>
        {
            AfterTutorial(p);
            foreach (var k in held)
                p.SetInt(RandomCard.PieceKey(6, k), 1);
        });
        OpenWith(6, piece);
        Assert.Equal((title, said), (game.TextOf("txtNewCard"), game.TextOf("txtPieceResult")));
    }
}
