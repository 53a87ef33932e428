using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Content;
using Tillora.Game.Core;

namespace Tillora.Game.Farm;

/// <summary>What the farm asks of the tutorial's pointing hands.</summary>
public interface ITutorialPointer
{
    /// <summary>Puts the main hand on a world point.</summary>
    void ChangeObjectToPosition(Vector3 world);

    /// <summary>Puts the second hand on a world point.</summary>
    void ChangeObjectToPosition2(Vector3 world);
}

/// <summary>What the farm asks of the sound settings.</summary>
public interface IFieldSounds
{
    /// <summary>Plays the field-tap sound.</summary>
    void ClickField();
}

/// <summary>What the farm asks of the sell-all's confirmation.</summary>
public interface ISellConfirmation
{
    /// <summary>Asks the player to confirm a sell-all that pays <paramref name="seeds"/>; a yes calls <see cref="ManagerGame.BtnSellSeed"/>.</summary>
    void Ask(float seeds);
}

/// <summary>
/// What the settings ask of the account behind the farm: a one-time code that moves the farm to another
/// install, and taking over an account with such a code. Every answer arrives later on the main thread; a
/// failure comes with a sentence for the player.
/// </summary>
public interface IFarmTransfer
{
    /// <summary>Asks the back end for a code; <paramref name="onCode"/> gets it grouped for the screen, with its expiry.</summary>
    void RequestCode(Action<string, DateTimeOffset> onCode, Action<string> onError);

    /// <summary>Adopts the account of <paramref name="code"/> (its farm, balances, name and links).</summary>
    void UseCode(string code, Action onDone, Action<string> onError);
}

/// <summary>What the farm asks of the plant picker.</summary>
public interface IPlantPicker
{
    /// <summary>True while the picker shows.</summary>
    bool IsShowing { get; }

    /// <summary>Offers <paramref name="plantIds"/> for planting on <paramref name="field"/>.</summary>
    void ShowSeed(int[] plantIds, SceneObject field);
}

/// <summary>
/// The farm's calls into the tutorial's hands: on world points (this interface of the farm's) and on objects
/// (the core's <see cref="TutorialPointer"/>). Each provider registers itself with the host (see <see cref="PerHost"/>).
/// </summary>
internal static class FarmTutorial
{
    public static void PointAt(Vector3 world) => PerHost.Get<ITutorialPointer>()?.ChangeObjectToPosition(world);

    public static void PointAt2(Vector3 world) => PerHost.Get<ITutorialPointer>()?.ChangeObjectToPosition2(world);

    public static void Attach(SceneObject? target) => TutorialPointer.PointAt(target);
}

/// <summary>The farm's calls into the features around it: the field-tap sound and the plant picker.</summary>
internal static class FarmFeatures
{
    /// <summary>The field-tap sound.</summary>
    public static void FieldSound() => PerHost.Get<IFieldSounds>()?.ClickField();

    /// <summary>Opens the plant picker for <paramref name="field"/> unless it is already showing.</summary>
    public static void OpenPicker(int[] plantIds, SceneObject field)
    {
        var picker = PerHost.Get<IPlantPicker>();
        if (picker == null)
        {
            Log.Warning("The plant picker is not in the scene; the field stays closed");
            return;
        }

        if (!picker.IsShowing)
            picker.ShowSeed(plantIds, field);
    }
}

/// <summary>The farm's pooled effects.</summary>
internal static class FarmEffects
{
    public static SceneObject GetFree(SceneObject template, SceneObject parent, Vector3 pos) =>
        SCR_Pool.GetFreeObject(template, parent, pos);

    /// <summary>Gives the particle systems of <paramref name="effect"/> the plant's look.</summary>
    public static void ApplyMaterial(SceneObject effect, Plants? plant)
    {
        if (plant == null || string.IsNullOrEmpty(plant.material))
            return;
        var own = effect.Get<ParticleSystem>();
        if (own != null)
            PlantLook.Apply(own, plant.material);
        for (var i = 0; i < effect.ChildCount; i++)
        {
            var ps = effect.GetChild(i).Get<ParticleSystem>();
            if (ps != null)
                PlantLook.Apply(ps, plant.material);
        }
    }

    public static void AimCoin(SceneObject coin, SceneObject target)
    {
        var fly = coin.Get<CoinFly>();
        if (fly != null)
            fly.Target = target;
    }

    public static void FlyCoin(SceneObject coin) => coin.Get<CoinFly>()?.MoveToIcon();

    public static void PullParticlesTo(SceneObject effect, SceneObject? target)
    {
        var mover = effect.Get<MoveParticle>();
        if (mover != null)
            mover.target = target;
    }
}
