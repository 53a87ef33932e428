namespace Tillora.Desktop.Tests.GameRuns;

/// <summary>Script lines the earning window runs share.</summary>
public static class EarnScripts
{
    /// <summary>A new player's way from the farm to the earning menu: the welcome, a name, no friend's code, "How it works".</summary>
    public static string ToMenu(string name) => $"""
        wait 4.5
        tapname btnEarn
        wait 0.5
        tapname btnStart
        tapname UserNameField
        type {name}
        tapname btnConfirm
        wait 1.5
        tapname ReferralPanel/Window/btnClose
        wait 0.3
        tapname btnGotIt
        wait 0.3

        """;
}
