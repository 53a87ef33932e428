using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Features.Language;
using Tillora.Game.Features.Notification;
using Tillora.Game.Features.Picker;
using Tillora.Game.Features.Settings;
using Tillora.Game.Features.Shop;
using Tillora.Game.Features.Tutorial;

namespace Tillora.Game.Farm;

/// <summary>The farm's calls into the tutorial pointer, notifications, language, sounds and the plant picker.</summary>
internal static class FarmTutorial
{
    public static void PointAt(Vector3 world) => SCR_Tutorial.ins?.ChangeObjectToPosition(world);

    public static void PointAt2(Vector3 world) => SCR_Tutorial.ins?.ChangeObjectToPosition2(world);

    public static void Attach(SceneObject? target)
    {
        if (target != null)
            SCR_Tutorial.ins?.ChangeObjectToTranform(target.Transform);
    }

    /// <summary>The floating "follow the tutorial" reminder at the world origin.</summary>
    public static void Remind() => Notify(ManagerGame.TutorialReminderVni, ManagerGame.TutorialReminderEng);

    /// <summary>A floating notification at the world origin in the device's language.</summary>
    public static void Notify(string vni, string eng) => SCR_Notification.ins?.ShowNotification(vni, eng, Vector3.Zero);

    public static string Trans(string eng, string vni) => Translate.Trans(eng, vni);

    /// <summary>The field-tap sound.</summary>
    public static void FieldSound() => DialogSetting.ins?.ClickField();

    /// <summary>Opens the plant picker for <paramref name="field"/> unless it is already showing.</summary>
    public static void OpenPicker(int[] plantIds, SceneObject field)
    {
        var picker = DialogSeed.ins;
        if (picker == null)
        {
            Log.Warning("chua co hop chon cay: the plant picker is not in the scene");
            return;
        }

        if (!picker.isShow)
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

/// <summary>The farm's call into the shop.</summary>
internal static class FarmShop
{
    /// <summary>Forgets the coin and seed shop purchases.</summary>
    public static void ResetCoinandSeed()
    {
        if (DialogShop.instance != null)
        {
            DialogShop.instance.ResetCoinandSeed();
            return;
        }

        var shop = ManagerGame.ins?.shop;
        if (shop == null)
            return;
        for (var i = 0; i < shop.coin.Length; i++)
            Prefs.DeleteKey(DialogShop.PurchaseKey(DialogShop.KindCoin, i));
        for (var i = 0; i < shop.seed.Length; i++)
            Prefs.DeleteKey(DialogShop.PurchaseKey(DialogShop.KindSeed, i));
    }
}
