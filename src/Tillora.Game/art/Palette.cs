using Tillora.Engine;

namespace Tillora.Game.Art;

/// <summary>
/// The one palette of the game. Every sprite recipe and every UI widget takes its colours, its outline
/// width and its corner radius from here, so the farm reads as one picture.
/// </summary>
public static class Palette
{
    /// <summary>Outline width in sprite pixels, used by every outlined shape.</summary>
    public const float Outline = 4f;

    /// <summary>Corner radius in sprite pixels of panels, buttons and plates.</summary>
    public const float Radius = 24f;

    /// <summary>Vertical offset of the soft drop shadow under panels, buttons and props.</summary>
    public const float ShadowOffset = 6f;

    // Outline and text.
    public static readonly Color Ink = Hex("#4A2E1F");
    public static readonly Color InkSoft = Hex("#6B4430");
    public static readonly Color Shadow = Hex("#2B1A1066");
    public static readonly Color ShadowSoft = Hex("#2B1A1033");
    public static readonly Color Highlight = Hex("#FFFFFF59");
    public static readonly Color White = Hex("#FFFFFF");
    public static readonly Color Cream = Hex("#FFF6E0");
    public static readonly Color Parchment = Hex("#F7E3B5");
    public static readonly Color ParchmentDark = Hex("#E8C98A");

    // Ground.
    public static readonly Color GrassLight = Hex("#9BD35A");
    public static readonly Color Grass = Hex("#7CC243");
    public static readonly Color GrassDark = Hex("#5FA332");
    public static readonly Color GrassDeep = Hex("#4A8A2A");
    public static readonly Color SoilLight = Hex("#B07A4A");
    public static readonly Color Soil = Hex("#8E5B34");
    public static readonly Color SoilDark = Hex("#6E4226");
    public static readonly Color SoilWet = Hex("#5C3820");
    public static readonly Color Path = Hex("#E2C28A");
    public static readonly Color PathDark = Hex("#C9A46A");
    public static readonly Color Stone = Hex("#B9B3A8");
    public static readonly Color StoneDark = Hex("#8E887E");
    public static readonly Color Water = Hex("#5EC4E8");
    public static readonly Color WaterDark = Hex("#3A9CC8");

    // Sky.
    public static readonly Color SkyTop = Hex("#7FCBF2");
    public static readonly Color SkyBottom = Hex("#CDEFFC");

    // Wood.
    public static readonly Color WoodLight = Hex("#D9A066");
    public static readonly Color Wood = Hex("#B97A45");
    public static readonly Color WoodDark = Hex("#8A552C");

    // Currencies and accents.
    public static readonly Color GoldLight = Hex("#FFE27A");
    public static readonly Color Gold = Hex("#FFC83A");
    public static readonly Color GoldDark = Hex("#D99A1E");
    public static readonly Color TealLight = Hex("#7FF2E4");
    public static readonly Color Teal = Hex("#2FD0C0");
    public static readonly Color TealDark = Hex("#1A9A9A");
    public static readonly Color Burlap = Hex("#D8B07A");
    public static readonly Color BurlapDark = Hex("#B08552");

    // Buttons and badges.
    public static readonly Color GreenLight = Hex("#8EE05A");
    public static readonly Color Green = Hex("#5BBE2E");
    public static readonly Color GreenDark = Hex("#3E8E1E");
    public static readonly Color OrangeLight = Hex("#FFB45A");
    public static readonly Color Orange = Hex("#FF8A2A");
    public static readonly Color OrangeDark = Hex("#D9661A");
    public static readonly Color BlueLight = Hex("#7CC8FF");
    public static readonly Color Blue = Hex("#3D9BEA");
    public static readonly Color BlueDark = Hex("#2A6FC0");
    public static readonly Color RedLight = Hex("#FF7A6A");
    public static readonly Color Red = Hex("#EE4B3B");
    public static readonly Color RedDark = Hex("#B8301F");
    public static readonly Color PurpleLight = Hex("#C59BFF");
    public static readonly Color Purple = Hex("#9B62E8");
    public static readonly Color PurpleDark = Hex("#6E3FB8");
    public static readonly Color GrayLight = Hex("#D4CEC4");
    public static readonly Color Gray = Hex("#B0A89C");
    public static readonly Color GrayDark = Hex("#857D72");

    // Plant colours.
    public static readonly Color Leaf = Hex("#5DBB3A");
    public static readonly Color LeafLight = Hex("#8FDB5A");
    public static readonly Color LeafDark = Hex("#3B8A26");
    public static readonly Color Stem = Hex("#4E9A2E");
    public static readonly Color RiceGold = Hex("#F2D262");
    public static readonly Color CarrotOrange = Hex("#FF8C2E");
    public static readonly Color CornYellow = Hex("#FFD93A");
    public static readonly Color TomatoRed = Hex("#F0432E");
    public static readonly Color CabbageGreen = Hex("#A6DE6E");
    public static readonly Color StrawberryRed = Hex("#E8324A");
    public static readonly Color EggplantPurple = Hex("#7A3FA8");
    public static readonly Color ChiliRed = Hex("#D92B1E");
    public static readonly Color PumpkinOrange = Hex("#F5922A");
    public static readonly Color SunflowerYellow = Hex("#FFCC1E");
    public static readonly Color PineappleGold = Hex("#F2B632");
    public static readonly Color WatermelonGreen = Hex("#3E9E3A");
    public static readonly Color WatermelonRed = Hex("#F24A5A");

    /// <summary>A colour from "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex) => Color.FromHex(hex);

    /// <summary>The colour made lighter (t toward white, 0..1).</summary>
    public static Color Lighter(Color c, float t) => Color.Lerp(c, new Color(255, 255, 255, c.A), t);

    /// <summary>The colour made darker (t toward the ink colour, 0..1).</summary>
    public static Color Darker(Color c, float t) => Color.Lerp(c, new Color(Ink.R, Ink.G, Ink.B, c.A), t);
}
