using Tillora.Engine;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Farm;

[Collection(AllocationCollection.Name)]
public sealed class FrameAllocationTests
{
    [Fact]
    public void A_steady_state_farm_frame_allocates_nothing()
    {
        var content = FarmFixture.Content().WithFields(f => f with { timeGoc = 3600 });
        using var game = FarmFixture.Start(p =>
        {
            FarmFixture.Veteran(p);
            p.DeleteKey("huongdan");
            for (var i = 0; i < 12; i++)
                FarmFixture.Planted(p, "Odat" + i);
        }, content);
        game.StepFrames(300);

        var before = GC.GetAllocatedBytesForCurrentThread();
        game.StepFrames(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"300 steady-state frames of the farm allocated {allocated} bytes");
    }

    [Fact]
    public void A_hundred_fields_ripening_together_allocate_no_more_than_a_dozen_and_their_autosave_writes_no_garbage()
    {
        var small = RipeningBytes(12);
        var big = RipeningBytes(120);

        // Each ripened field used to make its own bank text, and each autosave the whole file's text anew (the
        // slack is for texts another test running beside may have pushed out of the shared table of amounts).
        Assert.True(big <= small + 512, $"120 fields ripening allocated {big} bytes, 12 fields {small} bytes");
    }

    /// <summary>Bytes the frames allocate while <paramref name="fields"/> alike fields ripen and the save goes to its file.</summary>
    private static long RipeningBytes(int fields)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tillora-ripening-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var store = new FilePreferenceStore(Path.Combine(dir, "prefs.json"));
            var content = FarmFixture.Content(fields).WithFields(f => f with { quantityCoinGoc = 10 });
            using var game = FarmFixture.Start(p =>
            {
                FarmFixture.Veteran(p);
                for (var i = 0; i < fields; i++)
                    FarmFixture.Planted(p, "Odat" + i);
            }, content, store: store);
            game.StepFrames(300);
            store.SetInt("warm", 1);
            store.Save(); // the hour's backup is behind
            var saves = store.SaveCount;

            var before = GC.GetAllocatedBytesForCurrentThread();
            game.StepFrames(600); // the cycles end at 10 s, and the autosave follows
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(fields, game.Manager.Session.State.Fields.Count(f => f.Bank == 10));
            Assert.True(store.SaveCount > saves, "the ripened banks went to the file");
            return allocated;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
