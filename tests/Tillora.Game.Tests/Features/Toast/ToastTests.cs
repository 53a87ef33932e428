/*
 * Sends one message per type and checks which panel appears: 0 the toast, 1 the popup with its OK
 * button, 2 neither. Each type must still log the message.
 */
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Features.Toast;

public sealed class ToastTests
{
    [Theory]
    [InlineData(0, "toastUI")]
    [InlineData(1, "PopUpUI")]
    [InlineData(2, null)]
    public void A_message_shows_on_the_panel_of_its_type(int type, string? panel)
    {
        using var game = GameTestHost.Start();
        global::Tillora.Game.Features.Toast.Toast.Instance.ShowAndroidToastMessage("Withdraw Success", type);
        game.StepFrames(1);
        Assert.Contains(game.LogLines, l => l.Contains("Withdraw Success: " + type));
        // A null panel makes both comparisons false, so type 2 requires both panels to be hidden.
        Assert.Equal(panel == "toastUI", game.Host.IsActive("toastUI"));
        Assert.Equal(panel == "PopUpUI", game.Host.IsActive("PopUpUI"));
        if (panel == "PopUpUI")
        {
            Assert.Equal("Withdraw Success", game.TextOf("PopUpUI/Window/txtMessage"));
            game.Tap("btnOk");
            Assert.False(game.Host.IsActive("PopUpUI"), "The popup closes with its OK button.");
        }
    }
}
