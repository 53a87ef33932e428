namespace Tillora.Farm;

/// <summary>
/// The tutorial's steps, by the number the save keeps under "huongdan": plant the first field, harvest it,
/// upgrade it, buy a card box in the shop, open the box. <see cref="Done"/> stands for no stored step (the
/// tutorial is over or was never started).
/// </summary>
public enum TutorialStep
{
    Done = -1,
    Plant = 0,
    Harvest = 1,
    Upgrade = 2,
    Shop = 3,
    OpenBox = 4,
}
