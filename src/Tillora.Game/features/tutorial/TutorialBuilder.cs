using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Core;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.Tutorial;

/// <summary>
/// The tutorial's two pointing hands on the overlay, above the HUD and every dialog.
/// They take no taps, so the player taps through them.
/// </summary>
public static class TutorialBuilder
{
    /// <summary>Drawn size of the hand picture (the sprite's own size).</summary>
    public static readonly Vector2 HandSize = new(160, 180);

    /// <summary>The fingertip within the hand picture, as a fraction of its size.</summary>
    public static readonly Vector2 Fingertip = new(0.2f, 0.05f);

    /// <summary>What each step asks for, in the order of the steps.</summary>
    public static readonly (string Eng, string Vni)[] Hints =
    [
        ("Tap the empty field to plant your first crop.", "Chạm vào ô đất trống để trồng cây đầu tiên."),
        ("When the crop is ripe, tap the field to collect its coins.", "Khi cây chín, chạm vào ô đất để thu xu."),
        ("Turn on upgrade mode, then press the field's badge to level it up.", "Bật chế độ nâng cấp, rồi nhấn huy hiệu của ô đất để lên cấp."),
        ("Leave upgrade mode and buy the first offer in the shop.", "Thoát chế độ nâng cấp và mua ưu đãi đầu tiên trong cửa hàng."),
        ("Open the card box to win pieces of new plant cards.", "Mở hộp thẻ để nhận mảnh thẻ cây mới."),
    ];

    public static void Build(SceneObject overlay, SceneObject hud)
    {
        var root = UiKit.Fill("Tutorial", overlay);
        var tutorial = root.Add<SCR_Tutorial>();
        var (hand, picture) = Hand("handObject", root);
        var (hand2, picture2) = Hand("handObject2", root);
        tutorial.Use(new TutorialParts { handObject = hand, HandPicture = picture, handObject2 = hand2, Hand2Picture = picture2 });
        BuildHint(hud);
    }

    // On the farm beside the parked truck, above the button bar and below the dialogs, so an open dialog covers it.
    private static void BuildHint(SceneObject hud)
    {
        const float x = 420, y = 1386, w = 630, h = 170;
        var holder = UiKit.Node("TutorialHint", hud, 0, 0, 1080, 1920);
        var panel = UiKit.Panel("panel", holder, x, y, w, h, ArtNames.Toast);
        panel.RaycastTarget = false;
        var steps = new SceneObject[Hints.Length];
        for (var i = 0; i < Hints.Length; i++)
        {
            var text = UiKit.Label("txtHint" + i, panel.Object, 24, 6, w - 48, h - 12, DeviceLanguage.Pick(Hints[i].Eng, Hints[i].Vni),
                LabelSize.Body, light: true);
            text.Wrap = true;
            text.Object.Add<TextAnimation>().textComponent = text;
            text.Object.SetActive(false);
            steps[i] = text.Object;
        }
        panel.Object.SetActive(false);
        var hint = holder.Add<TutorialHint>();
        hint.panel = panel.Object;
        hint.steps = steps;
    }

    /// <summary>A hand: an empty point object holding the bobbing picture, fingertip on the point.</summary>
    private static (SceneObject Hand, SceneObject Picture) Hand(string name, SceneObject parent)
    {
        var hand = UiKit.Node(name, parent, 0, 0, 1, 1);
        var picture = UiKit.Icon("imgHand", hand, ArtNames.Hand,
            0.5f - HandSize.X * Fingertip.X, 0.5f - HandSize.Y * Fingertip.Y, HandSize.X, HandSize.Y);
        picture.RaycastTarget = false;
        ArtAnimations.AddBob(picture.Object.Add<Animator>(), 18f);
        return (hand, picture.Object);
    }
}
