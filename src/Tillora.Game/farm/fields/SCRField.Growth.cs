using Tillora.Engine;

namespace Tillora.Game.Farm;

/// <summary>One growth cycle of a field: it banks the field's yield when its time has passed.</summary>
public sealed class GrowthCycle
{
    internal double startTime;
    internal float duration;
    internal bool running;

    /// <summary>True until the cycle has banked its yield or was stopped.</summary>
    public bool IsRunning => running;

    /// <summary>The growth time this cycle was started with.</summary>
    public float Duration => duration;
}

public sealed partial class SCRField
{
    // Cycles are pooled and advanced by the field itself, so a running farm and a harvest allocate nothing.
    private readonly List<GrowthCycle> _cycles = new(2);
    private GrowthCycle? _growthRoutine;
    private GrowthCycle? _fillOwner;

    /// <summary>Number of growth cycles under way (diagnostics, tests).</summary>
    public int RunningCycles
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _cycles.Count; i++)
                if (_cycles[i].running)
                    n++;
            return n;
        }
    }

    /// <summary>The growth cycle: the bar fills over <paramref name="time"/> seconds, then the yield is banked.</summary>
    public GrowthCycle ReduceTime(float time) => StartCycle(time);

    private GrowthCycle StartCycle(float duration)
    {
        GrowthCycle? cycle = null;
        for (var i = 0; i < _cycles.Count; i++)
        {
            if (!_cycles[i].running)
            {
                cycle = _cycles[i];
                break;
            }
        }

        if (cycle == null)
        {
            cycle = new GrowthCycle();
            _cycles.Add(cycle);
        }

        cycle.startTime = Time.Now;
        cycle.duration = duration;
        cycle.running = true;
        _fillOwner = cycle;
        if (imgFill != null)
            imgFill.FillAmount = 0;
        PlayerPrefSave.SaveTimeField(_nameField);
        return cycle;
    }

    private void StopCycle(GrowthCycle? cycle)
    {
        if (cycle != null)
            cycle.running = false;
    }

    private void StopAllCycles()
    {
        for (var i = 0; i < _cycles.Count; i++)
            _cycles[i].running = false;
        _growthRoutine = null;
    }

    protected override void OnFrame()
    {
        var now = Time.Now;
        for (var i = 0; i < _cycles.Count; i++)
        {
            var cycle = _cycles[i];
            if (!cycle.running)
                continue;
            var elapsed = now - cycle.startTime;
            if (cycle == _fillOwner && imgFill != null)
                imgFill.FillAmount = cycle.duration > 0 ? (float)Math.Min(1.0, elapsed / cycle.duration) : 1f;
            if (elapsed + 1e-6 >= cycle.duration)
                EndCycle(cycle);
        }
    }

    private void EndCycle(GrowthCycle cycle)
    {
        cycle.running = false;
        coinInField += quantityCoin;
        if (txtCoinHarvest != null)
            txtCoinHarvest.text = ManagerGame.CurrencyToString(coinInField);
        PlayerPrefSave.SetCoinEachField(_nameField, coinInField);
        if (PlayerPrefSave.CheckLoop(_nameField))
            StartCycle(cycle.duration);
        if (idField == 0 && ManagerGame.TutorialStep == 1)
            FarmTutorial.PointAt2(Transform.Position);
    }
}

public sealed partial class SCRField
{
    /// <summary>
    /// Moves up to <paramref name="coins"/> out of the bank (for a collect elsewhere) and stores the bank; returns
    /// what was taken.
    /// </summary>
    public float TakeFromBank(float coins)
    {
        var taken = Math.Clamp(coins, 0, Math.Max(0, coinInField));
        if (taken <= 0)
            return 0;
        coinInField -= taken;
        if (txtCoinHarvest != null)
            txtCoinHarvest.text = ManagerGame.CurrencyToString(coinInField);
        PlayerPrefSave.SetCoinEachField(_nameField, coinInField);
        return taken;
    }
}
