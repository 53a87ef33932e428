/*
 * Opens the shop at tutorial step 3 with enough coins for the first offer, and checks that the
 * pointing hand does not hide the price on the buy button.
 */
using Tillora.Game.Farm;
using static Tillora.Game.Tests.Features.FeatureSteps;
using static Tillora.Game.Tests.Features.Shop.ShopGame;

namespace Tillora.Game.Tests.Features.Tutorial;

public sealed class TutorialLayoutTests
{
    [Fact]
    public void The_tutorial_hand_on_the_shop_buy_button_leaves_its_price_readable()
    {
        using var game = Start(p =>
        {
            AfterTutorial(p, coin: 500);
            p.SetInt(ManagerGame.KeyTutorial, 3);
        });
        game.Tap("btnShop");
        game.StepFrames(2);
        var price = RectOf(game, "DialogShop/dialog/Window/arrayCard0/imgButtonMoney/txtPrice");
        var hand = RectOf(game, "handObject/imgHand");
        // Height matters only where hand and price overlap sideways. There the hand's top must lie
        // at least 20 units below the price's centre.
        Assert.False(hand.Min.Y < price.Center.Y + 20 && hand.Max.X > price.Min.X && hand.Min.X < price.Max.X,
            $"The hand {hand} stays below the price {price}");
    }
}
