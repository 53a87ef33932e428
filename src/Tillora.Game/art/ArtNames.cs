/*
 * Holds the string keys by which sprites and sounds are registered and looked up, so callers share
 * one spelling instead of repeating literals. Nothing is drawn or registered here: a constant is
 * useful only if a recipe run by ArtLibrary.RegisterAll uses the same string. CardLevel and Plant
 * build their keys at run time by joining text and check nothing, so CardLevel(3) gives
 * "card/level3" and a level of 9 would give "card/level9" just as readily. The slugs for Plant
 * come from ArtLibrary.PlantSlugs, in plant id order.
 */
namespace Tillora.Game.Art;

/// <summary>Sprite and sound names as constants (the full list is in art/README.md).</summary>
public static class ArtNames
{
    /// <summary>
    /// These are compile-time constants, so an assembly that uses one carries its own copy of the
    /// text. After a value changes, each such assembly must be rebuilt, or it goes on asking for
    /// the old key.
    /// </summary>
    public const string Soil = "field/soil";
    public const string SoilPlanted = "field/soil_planted";
    public const string FieldLocked = "field/locked";
    public const string FieldReady = "field/ready";
    public const string FieldFast = "field/fast";
    /// <summary>
    /// The field's bar has its own keys, apart from BarFrame ("ui/bar/frame") and LoadingFrame
    /// ("ui/loading/frame"), so restyling one leaves the others as they are.
    /// </summary>
    public const string FieldBarFrame = "field/bar_frame";
    public const string FieldBarFill = "field/bar_fill";
    public const string FieldBadge = "field/badge";

    public const string Grass = "bg/grass";
    public const string GrassDark = "bg/grass_dark";
    /// <summary>
    /// The vertical path has the unsuffixed key and the horizontal one takes "_h". The fence keys
    /// go the other way: there the vertical piece has the suffix.
    /// </summary>
    public const string PathV = "bg/path";
    public const string PathH = "bg/path_h";
    public const string Sky = "bg/sky";
    public const string Farm = "bg/farm";

    public const string Fence = "decor/fence";
    public const string FenceV = "decor/fence_v";
    public const string FlowerRed = "decor/flower_red";
    public const string FlowerYellow = "decor/flower_yellow";
    public const string FlowerWhite = "decor/flower_white";
    public const string FlowerPurple = "decor/flower_purple";
    public const string Stone = "decor/stone";
    public const string Bush = "decor/bush";
    public const string Tree = "decor/tree";
    public const string Pond = "decor/pond";
    public const string Barn = "decor/barn";
    public const string Mushroom = "decor/mushroom";
    public const string Hay = "decor/hay";

    /// <summary>
    /// The slash is only part of the text: "truck" and "truck/idle" are two independent keys, and
    /// neither falls back to the other.
    /// </summary>
    public const string Truck = "truck";
    public const string TruckIdle = "truck/idle";
    public const string Hand = "hand";
    public const string BoxClosed = "box/closed";
    public const string BoxOpen = "box/open";
    public const string BoxLid = "box/lid";

    public const string CardBack = "card/back";
    public const string CardLock = "card/lock";
    public const string CardSlot = "card/slot";

    /// <summary>Level frame of one card quarter, level 0..5.</summary>
    public static string CardLevel(int level) => "card/level" + level;

    /// <summary>
    /// Coin, Seed and Diamond lack the Icon prefix in their identifiers, yet their keys sit under
    /// "icon/" like the rest of the group.
    /// </summary>
    public const string Coin = "icon/coin";
    public const string IconSats = "icon/sats";
    public const string Seed = "icon/seed";
    public const string Diamond = "icon/diamond";
    public const string IconBox = "icon/box";
    public const string IconBoxOpen = "icon/box_open";
    public const string IconCard = "icon/card";
    public const string IconGift = "icon/gift";
    public const string IconVideo = "icon/video";
    public const string IconShop = "icon/shop";
    public const string IconUpgrade = "icon/upgrade";
    public const string IconUpgradeOff = "icon/upgrade_off";
    public const string IconSell = "icon/sell";
    public const string IconSettings = "icon/settings";
    public const string IconLock = "icon/lock";
    public const string IconStar = "icon/star";
    public const string IconSpeed = "icon/speed";
    public const string IconAuto = "icon/auto";
    public const string IconCheck = "icon/check";
    /// <summary>
    /// Differs from Close, whose key is "ui/close"; swapping the two compiles but shows another
    /// picture.
    /// </summary>
    public const string IconClose = "icon/close";
    public const string IconPlus = "icon/plus";
    public const string IconSound = "icon/sound";
    public const string IconMusic = "icon/music";
    public const string IconArrowUp = "icon/arrow_up";

    public const string Header = "ui/header";
    public const string Panel = "ui/panel";
    public const string PanelInner = "ui/panel_inner";
    public const string Ribbon = "ui/ribbon";
    public const string Backdrop = "ui/backdrop";
    public const string ButtonGreen = "ui/button/green";
    public const string ButtonOrange = "ui/button/orange";
    public const string ButtonBlue = "ui/button/blue";
    public const string ButtonRed = "ui/button/red";
    public const string ButtonPurple = "ui/button/purple";
    public const string ButtonGray = "ui/button/gray";
    public const string ButtonRound = "ui/button/round";
    public const string Close = "ui/close";
    public const string Badge = "ui/badge";
    public const string Pill = "ui/pill";
    public const string BarFrame = "ui/bar/frame";
    public const string BarFill = "ui/bar/fill";
    public const string BarFillGold = "ui/bar/fill_gold";
    public const string UpgradeBadge = "ui/upgrade_badge";
    public const string Banner = "ui/banner";
    public const string Toast = "ui/toast";
    public const string Slot = "ui/slot";
    public const string SliderTrack = "ui/slider/track";
    public const string SliderFill = "ui/slider/fill";
    public const string SliderHandle = "ui/slider/handle";
    public const string ToggleOn = "ui/toggle/on";
    public const string ToggleOff = "ui/toggle/off";
    public const string Input = "ui/input";
    public const string White = "ui/white";
    public const string Circle = "ui/circle";
    public const string Shadow = "ui/shadow";
    public const string Logo = "ui/logo";

    /// <summary>The window's icon (128 x 128).</summary>
    public const string AppIcon = "app/icon";
    public const string LoadingFrame = "ui/loading/frame";
    public const string LoadingFill = "ui/loading/fill";

    /// <summary>
    /// Effect keys keep their "fx/" prefix because ArtLibrary.Sprite skips a name that is already
    /// registered: "fx/star" without it could clash with another star, and the later recipe would
    /// be silently dropped.
    /// </summary>
    public const string FxSparkle = "fx/sparkle";
    public const string FxStar = "fx/star";
    public const string FxLeaf = "fx/leaf";
    public const string FxCoin = "fx/coin";
    public const string FxDot = "fx/dot";
    public const string FxRing = "fx/ring";
    public const string FxTrail = "fx/trail";

    /// <summary>A plant sprite: kind is icon, card, piece0..piece3, plant, sprout, young or planted.</summary>
    public static string Plant(string slug, string kind) => "plant/" + slug + "/" + kind;

    /// <summary>
    /// Sound keys have no folder prefix. They go to a clip registry separate from the sprites, so
    /// "truck" can name both a sprite and a sound; the Sound prefix keeps the C# identifiers apart.
    /// </summary>
    public const string SoundClick = "click";
    public const string SoundTap = "tap";
    public const string SoundCoin = "coin";
    public const string SoundHarvest = "harvest";
    public const string SoundUpgrade = "upgrade";
    public const string SoundUnlock = "unlock";
    public const string SoundPlant = "plant";
    public const string SoundError = "error";
    public const string SoundBuy = "buy";
    public const string SoundBoxOpen = "box_open";
    public const string SoundCard = "card";
    public const string SoundSell = "sell";
    public const string SoundTruck = "truck";
    public const string SoundNotify = "notify";
    /// <summary>
    /// Music is a sound key too, despite lacking the Sound prefix; the picture is IconMusic.
    /// </summary>
    public const string Music = "music";
}
