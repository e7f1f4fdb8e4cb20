/*
 * Checks what FileSettingsStore does to its files by running it on a PowerCutDisk, which records
 * changes and can fail or lose them. Faults and file contents are set up before Open where opening
 * itself is under test, since that is when the store takes its lock and reads the file; log
 * capture starts earlier still, to catch the messages. Results are judged from the disk's change
 * list and raw bytes, from the captured log, or by opening another store on the same disk and
 * comparing Describe texts.
 */
using System.Text;
using Quillbee.Engine.Settings;

namespace Quillbee.Engine.Tests.Settings;

/// <summary>The store on a disk that loses what was not flushed, fails on demand, and records every change.</summary>
public sealed class SettingsDiskTests
{
    private const string FOLDER = "/data";
    private static readonly string FILE = Path.Combine(FOLDER, FileSettingsStore.FILE_NAME);
    private static readonly string TEMP = FILE + ".tmp";
    private static readonly DateTime START = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    /// <summary>
    /// Stores opened on one disk share the folder, so they compete for one lock: a store opened
    /// while another holds it is read-only.
    /// </summary>
    private static FileSettingsStore Open(PowerCutDisk disk) => new(FOLDER, new ManualClock(START), disk);

    [Fact]
    public void A_save_writes_the_temporary_file_flushes_it_renames_it_then_flushes_the_folder()
    {
        var disk = new PowerCutDisk();
        using var store = Open(disk);
        store.SetInt("coin", 1);
        // The exact list also shows that opening changes nothing. Renaming before the flush could
        // leave the final name on bytes that a cut drops, and without the folder flush the rename
        // itself would be lost.
        Assert.Equal([$"create {TEMP}", $"write {TEMP}", $"flush {TEMP}", $"move {TEMP} {FILE}", $"flush folder {FOLDER}"], disk.Changes);
    }

    [Fact]
    public void After_a_power_cut_at_any_point_the_store_holds_the_last_returned_state_or_the_one_in_flight()
    {
        // Every write of the sequence, cut before each of its disk operations in turn.
        Action<FileSettingsStore>[] writes =
        [
            s => s.SetInt("unlockLevel", 1),
            s => s.SetInt("coin", 100),
            s => s.SetString("name", "猫"),
            s => s.SetInt("unlockLevel", 2),
            s => s.DeleteKey("name"),
            s => s.SetInt("coin", 250),
        ];
        // states[i] is the text expected once i writes have returned, so states[0] is the empty
        // store and the list ends one longer than writes.
        var states = new List<string> { "" };
        {
            var reference = Open(new PowerCutDisk());
            foreach (var write in writes)
            {
                write(reference);
                states.Add(Describe(reference));
            }
        }

        // Has no upper bound because the number of changes follows from the store; the loop ends
        // at the first cutAt that lets all writes return. With cutAt 4 the first write stops at
        // its folder flush: returned is 0, the rename is lost, and states[0] is read back.
        for (var cutAt = 0; ; cutAt++)
        {
            var disk = new PowerCutDisk();
            var store = Open(disk);
            // Set after Open, so the count starts with the first write.
            disk.CutAfter(cutAt);
            var returned = 0;
            try
            {
                foreach (var write in writes)
                {
                    write(store);
                    returned++;
                }
            }
            catch (PowerCut)
            {
            }
            // Also clears the lock of the store that was cut off, which is not disposed here;
            // otherwise the next Open would be read-only.
            disk.Cut();
            using var capture = Log.Capture();
            using var after = Open(disk);
            var state = Describe(after);
            // The interrupted write may have landed or not, so two states are valid. When all six
            // have returned there is no write in flight, and states[7] would be out of range.
            var allowed = returned < writes.Length ? new[] { states[returned], states[returned + 1] } : [states[returned]];
            Assert.True(allowed.Contains(state), $"cut after {cutAt} changes, {returned} writes returned: the store holds {{{state}}}, not one of {{{string.Join("} or {", allowed)}}}");
            // Recovery must be silent: a leftover temporary file is no reason for a message.
            Assert.Empty(capture.Lines);
            // Comes after the assertions, so the run without an interrupted write is checked too.
            if (returned == writes.Length) break;
        }
    }

    [Fact]
    public void A_copy_that_does_not_own_the_store_touches_no_file()
    {
        var disk = new PowerCutDisk();
        using var owner = Open(disk);
        owner.SetInt("unlockLevel", 3);
        disk.Put(TEMP, "{ \"unlockLevel\": 4"u8.ToArray()); // the owner's save, between its write and its rename
        // A store that owned this file would try to move it aside, so the damage tempts the second
        // copy into a change.
        disk.Put(FILE, "{ damaged"u8.ToArray());
        // Drops the owner's own save from the list; Put records nothing.
        disk.Changes.Clear();

        using var capture = Log.Capture();
        // Disposed before the assertions, so closing the second copy must leave the files alone as
        // well.
        using (var second = Open(disk))
        {
            Assert.True(second.IsReadOnly);
            second.SetInt("unlockLevel", 1);
        }
        Assert.Empty(disk.Changes);
        Assert.Equal("{ \"unlockLevel\": 4"u8.ToArray(), disk.Contents(TEMP));
        Assert.Equal("{ damaged"u8.ToArray(), disk.Contents(FILE));
        Assert.Contains(capture.Lines, l => l.Contains("leaving the file as it is"));
    }

    [Theory]
    [InlineData("unreadable", "could not be read")]
    [InlineData("a link", "is a link")]
    [InlineData("a folder", "is a folder")]
    [InlineData("a pipe or device", "not a regular file")]
    public void A_saves_file_that_cannot_be_read_is_never_replaced(string name, string reason)
    {
        ErrorLog.Current?.Expect("starting with defaults");
        var disk = new PowerCutDisk();
        var progress = "{ \"coin\": 700, \"unlockLevel\": 3 }"u8.ToArray();
        disk.Put(FILE, progress);
        // An unreadable path still shows as a file and fails only in Read, while the other cases
        // already differ in Entry.
        if (name == "unreadable") disk.Unreadable.Add(FILE);
        else disk.Specials[FILE] = name == "a link" ? SettingsEntry.Link : name == "a folder" ? SettingsEntry.Folder : SettingsEntry.Other;

        using var capture = Log.Capture();
        using var store = Open(disk);
        Assert.True(store.IsReadOnly, name);
        // The file holds 3, so 0 shows that the store runs on defaults.
        Assert.Equal(0, store.GetInt("unlockLevel"));
        var line = Assert.Single(capture.Lines);
        Assert.Contains(reason, line);
        Assert.Contains("will not be saved", line);

        store.SetInt("unlockLevel", 1);
        store.SetInt("coin", 100);
        Assert.Empty(disk.Changes);
        // Contents looks past Unreadable and Specials to the stored bytes.
        Assert.Equal(progress, disk.Contents(FILE));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_not_saved_over()
    {
        var disk = new PowerCutDisk();
        disk.Put(FILE, "{ \"coin\": 7"u8.ToArray());
        // A change that fails here is thrown before it is recorded, so the attempted move does not
        // appear in Changes.
        disk.Fault = change => change.StartsWith("move", StringComparison.Ordinal) ? new IOException("Read-only file system") : null;

        using var capture = Log.Capture();
        using var store = Open(disk);
        Assert.True(store.IsReadOnly);
        Assert.Contains("could not be moved aside", Assert.Single(capture.Lines));
        // From here the disk would accept a save, so only the store's read-only state protects the
        // file.
        disk.Fault = null;
        store.SetInt("coin", 1);
        Assert.Empty(disk.Changes);
        Assert.Equal("{ \"coin\": 7"u8.ToArray(), disk.Contents(FILE));
    }

    [Fact]
    public void A_lock_file_that_cannot_be_made_is_not_reported_as_another_copy()
    {
        ErrorLog.Current?.Expect("cannot be written");
        // Makes TryLock throw, whereas a lock held by another copy gives null and heldElsewhere.
        var disk = new PowerCutDisk { LockFailure = new IOException("No space left on device") };
        using var capture = Log.Capture();
        using var store = Open(disk);
        Assert.True(store.IsReadOnly);
        var line = Assert.Single(capture.Lines);
        Assert.Contains("No space left on device", line);
        Assert.DoesNotContain("another copy", line);
    }

    /// <summary>
    /// Leaves out absent keys and keeps a fixed order, so equal states give equal text, such as
    /// "unlockLevel=1 coin=100 name=猫" after three writes. A new key used in the writes must be
    /// added here, or its loss goes unseen.
    /// </summary>
    private static string Describe(FileSettingsStore store)
    {
        var parts = new StringBuilder();
        if (store.HasKey("unlockLevel")) parts.Append(System.Globalization.CultureInfo.InvariantCulture, $"unlockLevel={store.GetInt("unlockLevel")} ");
        if (store.HasKey("coin")) parts.Append(System.Globalization.CultureInfo.InvariantCulture, $"coin={store.GetInt("coin")} ");
        if (store.HasKey("name")) parts.Append(System.Globalization.CultureInfo.InvariantCulture, $"name={store.GetString("name")} ");
        return parts.ToString().TrimEnd();
    }
}
