using Tillora.Engine;

namespace Tillora.Tests.Scripts;

/// <summary>
/// The save come-back.script expects (see the script's head), written by the headless test and the window
/// test alike: an hour away, one auto-harvest field and one planted field, every card piece owned once.
/// </summary>
internal static class ComeBackSave
{
    public static void Write(PreferenceStore p, DateTime now)
    {
        var away = now.AddHours(-1);
        p.SetInt("firstopen", 1);
        p.SetFloat("coin", 1000);
        p.SetFloat("seed", 0);
        p.SetInt("diamond", 10);
        p.SetInt("box", 1);
        p.SetFloat("priceBoxCoin", 100);
        p.SetFloat("sound", 1);
        p.SetFloat("music", 1);
        for (var c = 0; c < 3; c++)
            p.SetInt("card" + c, 0);
        p.SetInt("openedField", 2);
        p.SetInt("Odat0", 1);
        p.SetInt("idplantsOdat0", 0);
        p.SetInt("loopOdat0", 1);
        p.SetInt("timeOdat0", Tillora.Game.Farm.PlayerPrefSave.GetTimeNow(away));
        p.SetFloat("coinOdat0", 0);
        p.SetInt("Odat1", 1);
        p.SetInt("idplantsOdat1", 1);
        p.SetFloat("coinOdat1", 500);
        for (var c = 0; c < 12; c++)
        for (var k = 0; k < 4; k++)
            p.SetInt($"manhcard{c}{k}", 1);
    }
}
