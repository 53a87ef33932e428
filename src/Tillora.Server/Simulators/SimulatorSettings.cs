namespace Tillora.Server.Simulators;

/// <summary>
/// The back end's own stand-ins for the Lightning and wallet services, so every cash-out flow runs on
/// one machine. On by default when embedded in the game or in the Development environment; a
/// standalone server in any other environment refuses to start with them on.
/// </summary>
public sealed class SimulatorSettings
{
    /// <summary>Serve the simulators; null means on when embedded or in Development, off otherwise.</summary>
    public bool? Enabled { get; set; }
    /// <summary>How the simulated Lightning service answers payouts.</summary>
    public SimulatedPayouts Lightning { get; set; } = new();
    /// <summary>How the simulated wallet service answers transfers.</summary>
    public SimulatedPayouts Wallet { get; set; } = new();
    /// <summary>Lifetime of an authorization code, in seconds.</summary>
    public int CodeLifetimeSeconds { get; set; } = 60;
}

/// <summary>What a simulated service does with a payout.</summary>
public sealed class SimulatedPayouts
{
    /// <summary>
    /// "succeed" (paid at once), "fail" (refused), "timeout" (accepted, answered only after
    /// <see cref="DelayMs"/>, still pending in the status lookup), "timeout-then-succeed" (paid, but
    /// answered after <see cref="DelayMs"/>), "timeout-then-fail" (refused, answered after <see cref="DelayMs"/>).
    /// </summary>
    public string Behaviour { get; set; } = SimulatedBehaviours.Succeed;
    /// <summary>How long the late answers take, in milliseconds.</summary>
    public int DelayMs { get; set; } = 30_000;
}

/// <summary>The values of <see cref="SimulatedPayouts.Behaviour"/>.</summary>
public static class SimulatedBehaviours
{
    public const string Succeed = "succeed";
    public const string Fail = "fail";
    public const string Timeout = "timeout";
    public const string TimeoutThenSucceed = "timeout-then-succeed";
    public const string TimeoutThenFail = "timeout-then-fail";
}
