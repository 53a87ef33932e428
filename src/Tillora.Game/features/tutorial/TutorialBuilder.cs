using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Art;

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

    public static void Build(SceneObject overlay)
    {
        var root = UiKit.Fill("Tutorial", overlay);
        var tutorial = root.Add<SCR_Tutorial>();
        var (hand, picture) = Hand("handObject", root);
        var (hand2, picture2) = Hand("handObject2", root);
        tutorial.Use(new TutorialParts { Hand = hand, HandPicture = picture, Hand2 = hand2, Hand2Picture = picture2 });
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
