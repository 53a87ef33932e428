/*
 * Exercises preference storage from single values up to crash recovery, with real files in a
 * folder made for each test. Most tests save through one FilePreferenceStore and open a second one
 * on the same path, so what they assert has come from disk and not from the first store's memory.
 * Where file names or backup times matter, a FakeTimeProvider supplies the clock and is advanced
 * by hand. Autosave timing is checked through a HeadlessHost around a MemoryPreferenceStore that
 * counts its saves.
 */
using Microsoft.Extensions.Time.Testing;
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the GUID gives every case
    /// its own folder and parallel runs can't meet in one file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tillora-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Recursive because stores leave backups and renamed corrupt files beside the main one.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, "prefs.json");

    [Fact]
    public void Values_round_trip_through_the_file_with_their_types()
    {
        var store = new FilePreferenceStore(FilePath);
        store.SetInt("coin", 12);
        store.SetFloat("seed", 1.5f);
        store.SetString("name", "Nông trại \"A\"");
        // JSON has no number literal for NaN, so this value needs a form of its own in the file to
        // survive the round trip.
        store.SetFloat("nan", float.NaN);
        store.Save();
        Assert.False(store.IsDirty);

        var again = new FilePreferenceStore(FilePath);
        Assert.Equal(12, again.GetInt("coin"));
        Assert.Equal(1.5f, again.GetFloat("seed"));
        Assert.Equal("Nông trại \"A\"", again.GetString("name"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        // Keys were set as coin, seed, name, nan but are listed in sorted order; "name" precedes
        // "nan" because m sorts before n.
        Assert.Equal(new[] { "coin", "name", "nan", "seed" }, again.Entries.Select(e => e.Key));
    }

    [Theory]
    [InlineData("int", "GetFloat")]
    [InlineData("float", "GetInt")]
    [InlineData("string", "GetInt")]
    public void Reading_a_key_with_another_type_gives_the_default(string stored, string read)
    {
        var store = new MemoryPreferenceStore();
        switch (stored)
        {
            case "int": store.SetInt("k", 5); break;
            case "float": store.SetFloat("k", 5); break;
            default: store.SetString("k", "5"); break;
        }
        // The stored value is 5 in each case, so getting -1 shows that the read fell back to the
        // default and did not convert.
        if (read == "GetInt") Assert.Equal(-1, store.GetInt("k", -1));
        else Assert.Equal(-1f, store.GetFloat("k", -1));
        // A read with the wrong type must not remove or replace the entry.
        Assert.True(store.HasKey("k"));
        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
    }

    [Fact]
    public void A_writer_that_fails_half_way_leaves_the_old_save_readable()
    {
        var store = new FilePreferenceStore(FilePath);
        store.SetInt("coin", 100);
        store.Save();

        store.SetInt("coin", 999);
        store.SetString("big", new string('x', 10_000));
        // Installed only after the first save has gone through, so a complete file holding 100 is
        // already on disk when the writer starts to fail.
        store.WriteStep = (file, bytes) =>
        {
            // Writes the first half of the bytes at offset 0 and then throws, which imitates a
            // disk lost in the middle of a save.
            RandomAccess.Write(file, bytes[..(bytes.Length / 2)], 0);
            throw new IOException("disk pulled out");
        };
        var log = new LogRing();
        // The IOException must not escape from Save; the failure shows only in IsDirty staying
        // true, which keeps the change for a later attempt.
        store.Save();
        Assert.True(store.IsDirty, "A failed save keeps the changes pending");

        var reopened = new FilePreferenceStore(FilePath, log);
        // The half-written bytes must never reach the main path: reopening finds 100 rather than
        // 999, sees no corruption, and no temporary file is left over.
        Assert.Equal(100, reopened.GetInt("coin"));
        Assert.False(reopened.HasKey("big"));
        Assert.Null(reopened.CorruptFileMovedTo);
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_save_that_an_editor_wrote_with_a_byte_order_mark_is_read_as_it_is()
    {
        // `UTF8Encoding(true)` makes WriteAllText put the byte order mark ahead of the opening
        // brace, so the reader has to get past it instead of calling the file corrupt.
        File.WriteAllText(FilePath, "{\"version\":1,\"entries\":{\"coin\":{\"t\":\"int\",\"v\":12}}}", new System.Text.UTF8Encoding(true));
        var store = new FilePreferenceStore(FilePath);
        Assert.Null(store.CorruptFileMovedTo);
        Assert.Equal(12, store.GetInt("coin"));
    }

    [Fact]
    public void A_half_written_temporary_file_from_a_crash_is_ignored()
    {
        var store = new FilePreferenceStore(FilePath);
        store.SetInt("coin", 7);
        store.Save();
        // The leftover holds 12 and the real save 7, so the value read below tells which file was
        // used.
        File.WriteAllText(FilePath + ".tmp", "{\"version\":1,\"entries\":{\"coin\":{\"t\":\"int\",\"v\":12");
        var reopened = new FilePreferenceStore(FilePath);
        Assert.Equal(7, reopened.GetInt("coin"));
        // The second store never saves, so opening it is enough to clear the leftover away.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// The rows fail at different depths: text that is not JSON, JSON without entries, an int entry
    /// whose value is a word, and an unknown type tag.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"version\":1,\"entries\":{\"coin\":{\"t\":\"int\",\"v\":\"many\"}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"coin\":{\"t\":\"money\",\"v\":1}}}")]
    [InlineData("")]
    public void A_corrupt_file_is_renamed_aside_with_a_timestamp_logged_and_a_fresh_store_used(string content)
    {
        File.WriteAllText(FilePath, content);
        // The fixed clock makes the new name predictable: 5:06:07 on 4 March 2025 becomes the
        // suffix 20250304-050607.
        var clock = new FakeTimeProvider(new DateTimeOffset(2025, 3, 4, 5, 6, 7, TimeSpan.Zero));
        var log = new LogRing();
        var store = new FilePreferenceStore(FilePath, log, clock);
        Assert.Equal(0, store.Count);
        Assert.Equal(FilePath + ".corrupt-20250304-050607", store.CorruptFileMovedTo);
        Assert.Equal(content, File.ReadAllText(store.CorruptFileMovedTo!));
        Assert.True(log.Contains("prefs.json", LogLevel.Error));

        store.SetInt("coin", 1);
        store.Save();
        Assert.Equal(1, new FilePreferenceStore(FilePath).GetInt("coin"));
        // Saving the fresh store must leave the set-aside copy untouched, since it is the only
        // remaining trace of the player's data.
        Assert.Equal(content, File.ReadAllText(store.CorruptFileMovedTo!));
    }

    [Fact]
    public void The_host_autosaves_a_dirty_store_at_most_every_two_seconds_on_focus_loss_on_pause_and_on_quit()
    {
        var store = new MemoryPreferenceStore();
        using var host = new HeadlessHost(store);
        // More than two seconds pass with a clean store, so no save happens and the interval has
        // already run out when the first change arrives.
        host.StepSeconds(2.1f);
        Assert.Equal(0, store.SaveCount); // nothing to save

        store.SetInt("a", 1);
        // With the interval over, a single frame is enough to save the change.
        host.StepFrames(1);
        Assert.Equal(1, store.SaveCount);
        store.SetInt("a", 2);
        host.StepSeconds(1.5f);
        Assert.Equal(1, store.SaveCount); // not again within 2 s
        // 1.5 s and 0.6 s make 2.1 s since the last save, just past the limit, so the waiting
        // change is written now.
        host.StepSeconds(0.6f);
        Assert.Equal(2, store.SaveCount);

        store.SetInt("a", 3);
        // No frame has run since the last autosave, so this save comes from the focus loss itself
        // and ignores the two-second limit. Pause and Quit below work the same way, while
        // regaining focus or resuming with a clean store saves nothing.
        host.FocusChanged(false);
        Assert.Equal(3, store.SaveCount);
        host.FocusChanged(true);
        Assert.Equal(3, store.SaveCount);
        store.SetInt("a", 4);
        host.Pause(true);
        Assert.Equal(4, store.SaveCount);
        host.Pause(false);
        Assert.Equal(4, store.SaveCount);
        store.SetInt("a", 5);
        host.Quit();
        Assert.Equal(5, store.SaveCount);
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void A_headless_file_store_lives_in_a_temporary_folder_deleted_on_dispose()
    {
        string dir;
        using (var host = HeadlessHost.WithFileStore())
        {
            // Kept in a local outside the block because the folder is checked again after the host
            // has been disposed.
            dir = host.TempDirectory!;
            using (host.Enter()) Engine.Prefs.SetInt("x", 1);
            // Quit writes the pending change, so the file must exist before dispose removes the
            // folder.
            host.Quit();
            Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
        }
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void Saves_keep_one_backup_an_hour_and_the_three_newest()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2025, 3, 4, 5, 0, 0, TimeSpan.Zero));
        var store = new FilePreferenceStore(FilePath, new LogRing(), clock);
        store.SetInt("coin", 0);
        store.Save();
        // The first save has no earlier file to replace, so there is nothing to back up.
        Assert.Empty(store.Backups);

        // Each round saves on the hour and again 20 minutes later. Only the first save of an hour
        // makes a backup, and it keeps what the previous hour saved last: at 09:00 the value 5
        // replaces 400, so backup-20250304-090000 holds 400. Five backups are made and the oldest
        // two dropped.
        for (var hour = 1; hour <= 5; hour++)
        {
            store.SetInt("coin", hour);
            store.Save();
            clock.Advance(TimeSpan.FromMinutes(20));
            store.SetInt("coin", hour * 100);
            store.Save();
            clock.Advance(TimeSpan.FromMinutes(40));
        }

        var backups = store.Backups;
        Assert.Equal(FilePreferenceStore.BackupsKept, backups.Count);
        // Backups lists the newest first, so the indexes below step back one hour at a time.
        Assert.EndsWith(".backup-20250304-090000", backups[0]);
        // Each backup is the save that the hour's first save replaced.
        Assert.Equal(400, new FilePreferenceStore(backups[0]).GetInt("coin"));
        Assert.Equal(300, new FilePreferenceStore(backups[1]).GetInt("coin"));
        Assert.Equal(200, new FilePreferenceStore(backups[2]).GetInt("coin"));
    }

    [Fact]
    public void A_big_store_saved_again_and_again_makes_no_garbage_beyond_its_file_handle_and_writes_every_change()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2025, 3, 4, 5, 0, 0, TimeSpan.Zero));
        var store = new FilePreferenceStore(FilePath, new LogRing(), clock);
        for (var i = 0; i < 20_000; i++)
            store.SetFloat("field" + i, i);
        store.Save();
        store.SetInt("coin", 1);
        store.Save(); // the first save that replaces a file makes the hour's backup

        var keys = new string[5];
        for (var i = 0; i < keys.Length; i++)
            keys[i] = "new" + i;
        long allocated = 0;
        for (var round = 0; round < keys.Length; round++)
        {
            // Each round overwrites, adds and removes an entry, so a save that reuses earlier work
            // has to handle all three kinds of change.
            store.SetInt("coin", 100 + round);
            store.SetString(keys[round], "added");
            store.DeleteKey("field" + round);
            // The counter covers only the current thread, so tests running in parallel don't
            // disturb it. Only Save lies between the two readings; the strings built for the edits
            // are not counted. The clock stands still, so no measured save makes a backup.
            var before = GC.GetAllocatedBytesForCurrentThread();
            store.Save();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // A save of the 20,000 entries once built their whole text anew (megabytes each time).
        Assert.True(allocated / keys.Length < 256, $"a save allocated {allocated / keys.Length} bytes on average");
        var again = new FilePreferenceStore(FilePath);
        Assert.Equal(104, again.GetInt("coin"));
        Assert.All(keys, k => Assert.Equal("added", again.GetString(k)));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => false), Enumerable.Range(0, 5).Select(i => again.HasKey("field" + i)));
        Assert.Equal(19_999f, again.GetFloat("field19999"));
        // 20,000 fields less five deleted, plus five new keys and coin, gives 20,001.
        Assert.Equal(20_000 - 5 + 5 + 1, again.Count);
    }

    [Fact]
    public void An_unreadable_save_is_kept_aside_and_the_newest_readable_backup_takes_its_place()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2025, 3, 4, 5, 0, 0, TimeSpan.Zero));
        var store = new FilePreferenceStore(FilePath, new LogRing(), clock);
        store.SetFloat("coin", 10);
        store.Save();
        clock.Advance(TimeSpan.FromHours(2));
        store.SetFloat("coin", 20);
        store.Save();
        clock.Advance(TimeSpan.FromHours(2));
        store.SetFloat("coin", 30);
        store.Save();
        // Saves two hours apart each back up the file they replace, so Backups[0] holds 20 and
        // Backups[1] holds 10. Damaging the newest one forces the restore to skip it and go on to
        // the older.
        File.WriteAllText(store.Backups[0], "damaged too");
        File.WriteAllText(FilePath, "{ half a save");

        var log = new LogRing();
        var restored = new FilePreferenceStore(FilePath, log, clock);
        Assert.NotNull(restored.CorruptFileMovedTo);
        Assert.Equal(10f, restored.GetFloat("coin"));
        // The damaged backup stays in the list, so the one used is still at index 1.
        Assert.Equal(store.Backups[1], restored.RestoredFrom);
        Assert.True(log.Contains("restored from the backup", LogLevel.Error));
        restored.Save();
        Assert.Equal(10f, new FilePreferenceStore(FilePath).GetFloat("coin"));
    }

    [Theory]
    [InlineData("{\"version\":1,\"entries\":{\"coin\":{\"t\":\"float\",\"v\":5}}}", true)]
    [InlineData("{\"version\":1}", false)]
    [InlineData("nothing", false)]
    public void Check_tells_a_preference_file_from_anything_else_and_leaves_the_file_alone(string content, bool good)
    {
        File.WriteAllText(FilePath, content);
        // Check returns null for a good file and a reason otherwise. Unlike opening a store, it
        // must not rename a bad file, which is why the content is read again from the same path.
        var reason = FilePreferenceStore.Check(FilePath);
        Assert.Equal(good, reason == null);
        Assert.Equal(content, File.ReadAllText(FilePath));
        Assert.NotNull(FilePreferenceStore.Check(Path.Combine(_dir, "absent.json")));
    }
}
