namespace Tillora.Benchmarks.Faults;

/// <summary>The fault and fuzz suite of the back end: bounded, loopback only.</summary>
internal static class FaultCommands
{
    private const string Usage =
        "usage: fuzz [options] | faults kill [options] | faults storage | faults game [options]\n" +
        "  fuzz            hostile calls; counts 5xx, hangs and balance changes outside the rules\n" +
        "  faults kill     kill -9 of the server under writing clients, then integrity, acknowledged writes and ledger sums\n" +
        "  faults storage  the database folder deleted while running; a damaged page, a read-only file, an emptied file, a newer schema and a damaged log at start\n" +
        "  faults game     kill -9 of the game window during a scripted play, then the save";

    public static async Task<int> RunAsync(string[] args)
    {
        switch (args)
        {
            case ["fuzz", .. var rest]:
                return await Fuzz.RunAsync(rest);
            case ["faults", "kill", .. var rest]:
                return await KillFaults.RunAsync(rest);
            case ["faults", "storage", .. var rest]:
                return await StorageFaults.RunAsync(rest);
            case ["faults", "game", .. var rest]:
                return await GameFaults.RunAsync(rest);
            // Words match exactly and case counts, so Fuzz or a bare faults lands here: usage goes
            // to standard error and the exit code is 2.
            default:
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
