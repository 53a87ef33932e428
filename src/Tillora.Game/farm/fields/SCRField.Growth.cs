using Tillora.Engine;
using Tillora.Farm;

namespace Tillora.Game.Farm;

public sealed partial class SCRField
{
    /// <summary>Number of growth cycles under way (diagnostics, tests).</summary>
    public int RunningCycles => _index >= 0 ? Session.State.Fields[_index].Cycles.Count : 0;

    /// <summary>
    /// The growth cycle as the field shows it: the bar fills over the cycle's time and the bank text follows
    /// the farm, which banks the yield when the cycle's time has passed.
    /// </summary>
    protected override void OnFrame()
    {
        if (_index < 0 || !_unlocked)
            return;
        var session = Session;
        var now = session.NowMs;
        var state = session.State;
        if (imgFill != null)
            imgFill.FillAmount = state.Fields[_index].Cycles.Count > 0 ? session.Model.CycleProgress(state, _index, now) : 1f;
        var bank = session.Model.BankAt(state, _index, now);
        if (bank == coinInField)
            return;
        var ripened = bank > coinInField;
        coinInField = bank;
        if (txtCoinHarvest != null)
            txtCoinHarvest.text = ManagerGame.CurrencyToString(coinInField);
        if (ripened && idField == 0 && ManagerGame.TutorialStep == TutorialStep.Harvest)
            FarmTutorial.PointAt2(Transform.Position);
    }
}
