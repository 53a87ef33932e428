using System.Globalization;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Farm;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.Away;

/// <summary>
/// On a start after time away, tells the player what the auto-harvest fields earned while the game was
/// closed, and for how long; Collect moves those coins from the fields into the balance. Nothing shows for
/// a gap under a minute, a clock set back or a farm without auto-harvest.
/// </summary>
public sealed class DialogAway : Component
{
    public const string DurationEng = "Away for {0}";
    public const string DurationVni = "Bạn đã vắng nhà {0}";
    public const string FieldsEng = "{0} auto-harvest fields kept working";
    public const string FieldsVni = "{0} ruộng tự động vẫn làm việc";
    public const string FieldEng = "Your auto-harvest field kept working";
    public const string FieldVni = "Ruộng tự động của bạn vẫn làm việc";

    private AwayParts? _parts;
    private bool _checked;

    public void Use(AwayParts parts) => _parts = parts;

    protected override void OnFrame()
    {
        // The fields credit their missed cycles as they start; the first frame after that decides.
        if (_checked)
            return;
        _checked = true;
        var away = ManagerGame.ins?.Away;
        if (away == null || !away.Worth || _parts == null)
            return;
        _parts.Total.text = "+" + ManagerGame.CurrencyToString(away.Total);
        _parts.Duration.text = string.Format(CultureInfo.InvariantCulture, DeviceLanguage.Pick(DurationEng, DurationVni),
            AwayEarnings.Duration(away.Seconds, DeviceLanguage.IsVietnamese));
        _parts.Fields.text = away.FieldCount == 1
            ? DeviceLanguage.Pick(FieldEng, FieldVni)
            : string.Format(CultureInfo.InvariantCulture, DeviceLanguage.Pick(FieldsEng, FieldsVni), away.FieldCount);
        _parts.Dialog.SetActive(true);
    }

    /// <summary>Collect: the coins go to the balance, with the floating amount over the coin counter.</summary>
    public void Collect()
    {
        Sounds.Click();
        _parts?.Dialog.SetActive(false);
        var manager = ManagerGame.ins;
        if (manager == null)
            return;
        var taken = manager.CollectAway();
        if (taken > 0)
        {
            var text = "+" + ManagerGame.CurrencyToString(taken);
            Notifications.Show(text, text);
        }
    }
}
