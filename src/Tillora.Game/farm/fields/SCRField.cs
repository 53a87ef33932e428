using System.Numerics;
using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Content;
using Tillora.Game.Core;

namespace Tillora.Game.Farm;

/// <summary>
/// One field of the farm. Locked until it is planted; then it runs growth cycles that bank its yield,
/// is harvested by a tap, and can be upgraded (level, speed, yield, auto-harvest). Identified in the
/// save by its object's name. Its configuration and its overlay's pieces come from its builder
/// (<see cref="Setup"/>). Child 0 is the overlay; child 1 is the planted visual while a plant grows,
/// whose children are the plants, each with its picture and animator on its child 0.
/// The field's economy is the farm model's (<see cref="FarmSession"/>): a tap, a level or a planting is
/// a farm action, and the members below (growth time, price, bank, yield) mirror the farm.
/// </summary>
public sealed partial class SCRField : Component
{
    public const string TutorialHarvestPark = "btnUpgrade";
    public static readonly Vector3 OffScreen = new(100, 100, 100);

    /// <summary>Where the floating "+amount" of a harvest starts, from the field's centre.</summary>
    public static readonly Vector3 HarvestTextOffset = new(0, 0.6f, 0);

    /// <summary>How long a sell-all particle copy lives (its pull to the truck takes well under a second).</summary>
    public const float SellEffectSeconds = 3f;

    public float time;
    public float coinOriginal;
    public float coinInField;
    public int idPlants;

    public float quantityCoin;
    public bool checkUpgrade;
    public readonly List<int> pointUpgrade = [25, 50, 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000, 1100, 1200];
    public Sprite? sprIcon;
    public Animator[] anim = [];

    public Animator? animClick;

    private FieldData _config = new();
    private int[] _offeredPlants = [];
    private FieldParts? _parts;
    private SpriteRenderer? _ground;
    private string _nameField = "";

    private Action<object?>? _onClick;
    private Action<object?>? _onCheckUnlock;
    private Action<object?>? _onReset;
    private Action<object?>? _onUpgradeOn;
    private Action<object?>? _onUpgradeOff;
    private Action<object?>? _onUpgradeQuantity;

    // Mirrors the stored unlocked flag (the bare name), which only this field writes and deletes, so
    // that the per-coin-change affordability test of a big farm does not go to the store.
    private bool _unlocked;

    /// <summary>True when the field is unlocked (its bare name is stored).</summary>
    public bool IsUnlocked => _unlocked;

    /// <summary>
    /// Gives the field its configuration, which it keeps and only reads, and the pieces of its overlay.
    /// Called by the field's builder before the field is first created.
    /// </summary>
    public void Setup(FieldData data, FieldParts pieces)
    {
        _config = data;
        _offeredPlants = [.. data.arrayId];
        _parts = pieces;
        time = data.time > 0 ? data.time : data.timeGoc;
        coinOriginal = data.coinOriginal > 0 ? data.coinOriginal : data.coinOriginalGoc;
        idPlants = data.idPlants;
        fieldLock = Sprites.Get(data.fieldLock);
        fieldUnlock = Sprites.Get(data.fieldUnlock);
    }

    /// <summary>The overlay's pieces, read from the parts its builder made.</summary>
    public Text? txtCoinHarvest => _parts?.txtCoinHarvest;
    public Text? txtCoinUnlock => _parts?.txtCoinUnlock;
    public Image? icon => _parts?.icon;
    public Text? txtLevel => _parts?.txtLevel;
    public Text? txtCoinUpgrade => _parts?.txtCoinUpgrade;
    public Image? imgFill => _parts?.imgFill;

    public int idField => _config.idField;
    public float priceUnlock => _config.priceUnlock;
    public float quantityCoinGoc => _config.quantityCoinGoc;
    public float timeGoc => _config.timeGoc;
    public float coinOriginalGoc => _config.coinOriginalGoc;
    public int[] arrayId => _offeredPlants;
    public float deltaX => _config.deltaX;
    public float deltaY => _config.deltaY;
    public bool randomAnim => _config.randomAnim;

    /// <summary>Ground sprites of a locked (or unaffordable) and of an unlocked field, resolved from the configuration.</summary>
    public Sprite? fieldLock { get; private set; }
    public Sprite? fieldUnlock { get; private set; }

    protected override void OnCreate()
    {
        _nameField = Object.Name;
        _ground = Object.Get<SpriteRenderer>();
        animClick = Object.Get<Animator>();
        if (_parts == null)
            Log.Error($"Field {_nameField} has no overlay");
    }

    protected override void OnStart()
    {
        _index = IndexIn(Session.Content);
        RegisterListeners();
        Mirror();
        if (IsUnlocked)
        {
            ShowPlant(idPlants);
            if (_ground != null)
                _ground.Sprite = fieldUnlock;
            _parts?.ReadyMarker.SetActive(true);
            var away = _index >= 0 ? Session.State.Fields[_index].AwayCoins : 0f;
            if (away > 0)
            {
                Log.Info($"Away: {_nameField} banked {away} for the time away");
                ManagerGame.ins?.ReportAwayEarnings(this, away, ManagerGame.ins.AwaySeconds);
            }
        }
        else
        {
            if (txtCoinUnlock != null)
                txtCoinUnlock.text = ManagerGame.CurrencyToString(priceUnlock);
            CheckUnlock();
        }

        if (txtCoinHarvest != null)
            txtCoinHarvest.text = ManagerGame.CurrencyToString(coinInField);
    }

    // The field's number in the farm's actions: its place in the farm's table of fields.
    private int _index = -1;

    private static FarmSession Session => ManagerGame.ins?.Session ?? FarmSession.Current;

    private int IndexIn(FarmContent content)
    {
        var index = content.FieldIndex(_nameField);
        if (index >= 0)
            return index;
        Log.Error($"Field {_nameField}: the farm's tables have no such field");
        return -1;
    }

    /// <summary>Takes the field's growth time, price, plant, yield, bank and lock from the farm.</summary>
    private void Mirror()
    {
        if (_index < 0)
            return;
        var session = Session;
        var model = session.Model;
        var state = session.State;
        time = model.GrowthTime(state, _index);
        coinOriginal = model.LevelPrice(state, _index);
        idPlants = model.PlantOf(state, _index);
        quantityCoin = model.YieldPerCycle(state, _index);
        coinInField = model.BankAt(state, _index, session.NowMs);
        _unlocked = state.Fields[_index].Unlocked;
    }

    /// <summary>Applies a farm action on this field; false (and nothing changed) when the farm refuses it.</summary>
    private bool Act(FarmActionKind kind, out FarmOutcome outcome, int plant = -1)
    {
        outcome = default;
        if (_index < 0)
            return false;
        outcome = Session.Apply(new FarmAction(kind, Field: _index, Plant: plant));
        return outcome.Accepted;
    }

    private void RegisterListeners()
    {
        _onClick ??= _ => CheckClick();
        _onCheckUnlock ??= _ => CheckUnlock();
        _onReset ??= _ => ResetField();
        _onUpgradeOn ??= _ => ShowUpgradeField();
        _onUpgradeOff ??= _ => TurnOffUpgradeField();
        _onUpgradeQuantity ??= p => UpgradeQuantity(p is int times ? times : 0);
        this.RegisterListener(EventID.Click, _onClick);
        this.RegisterListener(EventID.checkUnlock, _onCheckUnlock);
        this.RegisterListener(EventID.resetField, _onReset);
        this.RegisterListener(EventID.UpgradeField, _onUpgradeOn);
        this.RegisterListener(EventID.OffUpgradeField, _onUpgradeOff);
        this.RegisterListener(EventID.UpgradeQuantity, _onUpgradeQuantity);
        RegisterBadgeListeners();
    }

    /// <summary>
    /// Plants plant <paramref name="id"/> and starts growing: the farm's planting of this field (its price is
    /// paid, the opened-field count rises). False, with nothing changed, when the farm refuses it.
    /// </summary>
    public bool PlantTree(int id)
    {
        if (!Act(FarmActionKind.Plant, out _, id))
            return false;
        Mirror();
        ShowPlant(idPlants);
        if (_ground != null)
            _ground.Sprite = fieldUnlock;
        _parts?.ReadyMarker.SetActive(true);
        if (txtCoinHarvest != null)
            txtCoinHarvest.text = ManagerGame.CurrencyToString(coinInField);
        ManagerGame.ins?.FarmChanged();
        return true;
    }

    /// <summary>The planted look of plant <paramref name="id"/>: its icon, its plants and the growth bar.</summary>
    private void ShowPlant(int id)
    {
        var plant = ManagerGame.ins?.PlantOrNull(id);
        sprIcon = plant != null ? Sprites.Get(plant.icon) : null;
        if (icon != null)
        {
            icon.Sprite = sprIcon;
            icon.SetNativeSize();
        }

        var template = ManagerGame.ins != null && id >= 0 && id < ManagerGame.ins.prePlants.Length ? ManagerGame.ins.prePlants[id] : null;
        if (template != null && PlantedVisual == null)
        {
            var visual = SceneObject.Clone(template, Object);
            visual.Transform.LocalPosition = Vector3.Zero;
            visual.SetActive(true);
        }

        Unlock();
        if (time < 0.5f)
        {
            _parts?.FastMarker.SetActive(true);
            _parts?.GrowthBar.SetActive(false);
        }
        else
        {
            _parts?.GrowthBar.SetActive(true);
        }

        if (imgFill != null)
            imgFill.FillAmount = 0;
    }

    /// <summary>Shows the bank instead of the price and sets up the planted visual's plants.</summary>
    public void Unlock()
    {
        txtCoinUnlock?.Object.SetActive(false);
        txtCoinHarvest?.Object.SetActive(true);
        var visual = PlantedVisual;
        if (!randomAnim && visual != null)
        {
            if (anim.Length != visual.ChildCount)
                anim = new Animator[visual.ChildCount];
            var random = Platform.GameServices.HasCurrent ? Platform.GameServices.Current.Random : null;
            for (var i = 0; i < visual.ChildCount; i++)
            {
                var plant = visual.GetChild(i);
                var animator = plant.ChildCount > 0 ? plant.GetChild(0).Get<Animator>() : null;
                if (animator == null)
                    continue;
                anim[i] = animator;
                animator.Speed = random?.Range(0.8f, 1.2f) ?? 1f;
            }
        }

        SetOder();
    }

    /// <summary>Drawing order of the plants: lower plants over higher ones.</summary>
    public void SetOder()
    {
        var visual = PlantedVisual;
        if (visual == null)
            return;
        for (var i = 0; i < visual.ChildCount; i++)
        {
            var plant = visual.GetChild(i);
            if (plant.ChildCount == 0)
                continue;
            var picture = plant.GetChild(0);
            var renderer = picture.Get<SpriteRenderer>();
            if (renderer != null)
                renderer.SortingOrder = (int)MathF.Round((10f - picture.Transform.Position.Y) * 100f, MidpointRounding.ToEven);
        }
    }

    /// <summary>
    /// The icon of the plant the field grows, or, on a field never planted, of the plant it would show: what
    /// banners and shop offers about the field picture.
    /// </summary>
    public Sprite? PlantIcon
    {
        get
        {
            if (sprIcon != null)
                return sprIcon;
            var plant = ManagerGame.ins?.plants is { } catalogue && catalogue.IsValidId(idPlants) ? catalogue.plants[idPlants] : null;
            return plant != null && !string.IsNullOrEmpty(plant.icon) ? Sprites.Get(plant.icon) : null;
        }
    }

    /// <summary>The plant the field grows or would show (see <see cref="PlantIcon"/>).</summary>
    public int PlantId => idPlants;

    /// <summary>The planted visual (child 1), or null when nothing grows.</summary>
    public SceneObject? PlantedVisual => Object.ChildCount > 1 ? Object.GetChild(1) : null;

    /// <summary>Tap test against the last routed touch point; a hit harvests or opens the field.</summary>
    public void CheckClick()
    {
        var touch = ManagerTouch.ins;
        if (touch == null || checkUpgrade)
            return;
        if (!Hits(touch.xTouch, touch.yTouch))
            return;
        // A press or a sweep harvests; only a tap that began and ended on a locked field opens it.
        if (IsUnlocked ? !touch.IsRelease : touch.IsRelease && Hits(touch.xPress, touch.yPress))
            ClickField();
    }

    private bool Hits(float x, float y)
    {
        var p = Transform.Position;
        return p.X - deltaX < x && x < p.X + deltaX && p.Y - deltaY < y && y < p.Y + deltaY;
    }

    /// <summary>A tap on the field: harvest an unlocked field with coins, or open a locked one.</summary>
    public void ClickField()
    {
        var manager = ManagerGame.ins;
        if (manager == null || manager.checkSellAll)
            return;
        if (!IsUnlocked)
        {
            if (TapLocked())
                FarmFeatures.FieldSound();
            return;
        }

        if (coinInField <= 0)
            return;

        var step = ManagerGame.TutorialStep;
        if (!Act(FarmActionKind.Harvest, out var outcome))
            return;
        manager.FarmChanged(outcome.Coins);
        var gained = "+" + ManagerGame.CurrencyToString(outcome.Coins);
        Notifications.Show(gained, gained, Transform.Position + HarvestTextOffset);
        Mirror();
        if (txtCoinHarvest != null)
            txtCoinHarvest.text = "0";
        var p = Transform.Position;
        manager.iconFly(idPlants, new Vector2(p.X, p.Y));
        animClick?.Play("clickOdat");
        if (step == TutorialStep.Harvest && ManagerGame.TutorialStep == TutorialStep.Upgrade)
        {
            FarmTutorial.PointAt2(OffScreen);
            FarmTutorial.Attach(Scene.Find(TutorialHarvestPark));
        }

        FarmFeatures.FieldSound();
    }

    /// <summary>
    /// Sell-all: back to the locked look. The farm's sell-all has already reset the field's economy; this
    /// sends the plants' particles to the parked truck and shows the field locked.
    /// </summary>
    public void ResetField()
    {
        var manager = ManagerGame.ins;
        StopUpgrade();
        if (IsUnlocked)
        {
            if (txtCoinHarvest != null)
                txtCoinHarvest.text = "0";
            if (manager?.FxSellAll != null)
            {
                var fx = SceneObject.Clone(manager.FxSellAll, manager.obParentPool);
                fx.Transform.Position = Transform.Position;
                FarmEffects.ApplyMaterial(fx, manager.PlantOrNull(idPlants));
                FarmEffects.PullParticlesTo(fx, manager.CarIdle);
                fx.SetActive(true);
                SceneObject.Destroy(fx, SellEffectSeconds);
            }

            var visual = PlantedVisual;
            if (visual != null)
            {
                visual.SetParent(null);
                SceneObject.Destroy(visual);
            }

            txtCoinHarvest?.Object.SetActive(false);
            txtCoinUnlock?.Object.SetActive(true);
            _parts?.Badge.SetActive(false);
            _parts?.GrowthBar.SetActive(false);
            _parts?.FastMarker.SetActive(false);
            if (txtCoinUnlock != null)
                txtCoinUnlock.text = ManagerGame.CurrencyToString(priceUnlock);
        }

        Mirror();
        CheckUnlock();
    }
}
