/*
 * Builds the reward-video dialog and leaves it hidden, with SCR_RewardVideo on the outer object so
 * that hiding the dialog does not deactivate the component. Buttons are bound to the component
 * before it holds its pieces, so Use must run before any press: Parts throws until then.
 */
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.Video;

/// <summary>The reward-video dialog, opened by the header's video button; hidden until then.</summary>
public static class VideoBuilder
{
    public static void Build(SceneObject dialogs)
    {
        var root = UiKit.Fill("SCR_RewardVideo", dialogs);
        var video = root.Add<SCR_RewardVideo>();
        var parts = UiKit.Dialog("dialog", root, DeviceLanguage.Pick("Rewards", "Phần thưởng"), 900, 1200,
            video.Close, "btnCloseVideo");
        var body = parts.Body;
        UiKit.Icon("imgVideo", body, ArtNames.IconVideo, (820 - 200) / 2, 10, 200, 200);
        var text = UiKit.Label("txt", body, 20, 220, 780, 120, SCR_RewardVideo.OfferText, LabelSize.Body);
        text.Wrap = true;

        // The position is the reward id, which indexes SCR_RewardVideo.Messages and goes to the
        // farm as the item; reordering only here would grant something other than the button says.
        var choices = new (string Name, string Icon, string Eng, string Vni)[]
        {
            ("btnWatchCoin", ArtNames.Coin, "500 coins", "500 vàng"),
            ("btnWatchDiamond", ArtNames.Diamond, "10 diamonds", "10 kim cương"),
            ("btnWatchSeed", ArtNames.Seed, "10 seeds", "10 hạt giống"),
            ("btnWatchBox", ArtNames.IconBox, "1 box", "1 rương"),
        };
        for (int i = 0; i < choices.Length; i++)
        {
            // The loop has a single i shared by its closures; without this copy each button would
            // pass 4, for which ReceivedReward grants nothing.
            int id = i;
            var c = choices[i];
            // The fourth button starts at 360 + 3 * 160 = 840 and ends at 976.
            UiKit.Button(c.Name, body, (820 - 600) / 2, 360 + i * 160, 600, 136, DeviceLanguage.Pick(c.Eng, c.Vni),
                ButtonColor.Orange, c.Icon, () => video.BtnWatch(id));
        }

        var reward = UiKit.Fill("imgReward", parts.Window);
        var shade = reward.Add<Image>();
        shade.Sprite = Sprites.Get(ArtNames.PanelInner);
        shade.Type = ImageType.Sliced;
        ((RectTransform)reward.Transform).SetRect(40, 470, 820, 680);
        UiKit.Icon("imgRewardIcon", reward, ArtNames.IconGift, (820 - 260) / 2, 60, 260, 260);
        UiKit.Button("btnRewardOk", reward, (820 - 400) / 2, 400, 400, 136, "OK", ButtonColor.Green, onClick: video.CloseReward);
        reward.SetActive(false);

        video.txt = text;
        video.Use(new VideoParts { dialog = parts.Root, imgReward = reward });
        parts.Root.SetActive(false);
    }
}
