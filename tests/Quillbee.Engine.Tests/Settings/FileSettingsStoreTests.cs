/*
 * Tests the settings store against real files: what survives a restart, what happens to damaged or
 * odd content, and how it behaves when it cannot write. Most tests put something in a temporary
 * folder, open a store there with Open(), and then check values, log lines and the files left
 * behind. A store owns its folder until it is disposed, and one opened meanwhile is read-only, so
 * the order of opening and closing matters. Saves go through a ".tmp" file that is renamed into
 * place, and several tests put an obstacle under that name to make a save fail or to imitate an
 * interrupted one.
 */
using System.Text;
using Quillbee.Engine.Settings;

namespace Quillbee.Engine.Tests.Settings;

public sealed class FileSettingsStoreTests : IDisposable
{
    /// <summary>
    /// The fixed time makes the names of set-aside files predictable: 2026-03-04 05:06:07 UTC
    /// becomes "damaged-20260304T050607Z".
    /// </summary>
    private static readonly DateTime START = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases do not see each
    /// other's files.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each call gives a new store on the same folder, which stands for a restart of the game if
    /// the previous store was disposed first.
    /// </summary>
    private FileSettingsStore Open() => new(_folder.Path, new ManualClock(START));

    [Fact]
    public void Values_survive_a_restart_and_reads_are_served_from_memory()
    {
        using (var store = Open())
        {
            store.SetInt("unlockLevel", 3);
            store.SetInt("coin", -150);
            store.SetString("loadedJsonTime", "12/23/2026 05:44:26");
            store.SetString("odd \"key\"\n", "猫 \\ \"quoted\"\t");
            // Writes one key as two kinds of value, and below sets another key and deletes it, so
            // the reopened store must show the last action on each.
            store.SetInt("rate", 1);
            store.SetString("rate", "now a string");
            store.SetInt("updated", 7);
            store.DeleteKey("updated");
        }

        using (var store = Open())
        {
            Assert.Equal(3, store.GetInt("unlockLevel"));
            Assert.Equal(-150, store.GetInt("coin"));
            Assert.Equal("12/23/2026 05:44:26", store.GetString("loadedJsonTime"));
            Assert.Equal("猫 \\ \"quoted\"\t", store.GetString("odd \"key\"\n"));
            Assert.Equal("now a string", store.GetString("rate"));
            Assert.Equal(1, store.GetInt("rate", 1)); // a key holds one kind of value: the last one written
            Assert.False(store.HasKey("updated"));
            Assert.Equal(-1, store.GetInt("updated", -1));
            Assert.Equal("", store.GetString("removeAds"));

            // With the file gone, a right answer can only come from what was loaded at opening.
            File.Delete(store.FilePath);
            Assert.Equal(3, store.GetInt("unlockLevel"));
        }
        // Closing must leave no temporary file behind.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp"));
    }

    [Fact]
    public void The_file_is_readable_and_editable_by_hand()
    {
        using (var store = Open())
        {
            store.SetInt("coin", 5);
            store.SetString("name", "猫");
        }
        var text = File.ReadAllText(_folder.File(FileSettingsStore.FILE_NAME));
        Assert.Contains("\"coin\": 5", text);
        Assert.Contains("\"name\": \"猫\"", text);

        // A comment and a trailing comma are not strict JSON, yet the store has to accept both
        // from a hand edit.
        File.WriteAllText(_folder.File(FileSettingsStore.FILE_NAME), "{\n  // raised by hand\n  \"coin\": 900,\n}\n");
        using var reopened = Open();
        Assert.Equal(900, reopened.GetInt("coin"));
    }

    public static TheoryData<string, byte[], string> DamagedFiles()
    {
        // The text is 38 bytes long, so the truncated row keeps 19 and ends just before
        // "unlockLevel". The coin entry is complete in that half, yet the test expects no coin: a
        // damaged file is given up as a whole.
        var whole = Encoding.UTF8.GetBytes("{\n  \"coin\": 150,\n  \"unlockLevel\": 4\n}\n");
        return new TheoryData<string, byte[], string>
        {
            { "truncated", whole[..(whole.Length / 2)], "not valid JSON" },
            { "empty", [], "empty" },
            { "garbage", [0x00, 0xFF, 0x13, 0x37, (byte)'{'], "not UTF-8" },
            { "an array", Encoding.UTF8.GetBytes("[1, 2]"), "not an object" },
            // A hand edit saved in Latin-1: "café" as one byte 0xE9, in a value and in a key.
            { "Latin-1 in a value", Encoding.Latin1.GetBytes("{\"coin\": 150, \"name\": \"café\"}"), "byte 26 is not part of a character" },
            { "Latin-1 in a key", Encoding.Latin1.GetBytes("{\"café\": 1, \"coin\": 150}"), "not UTF-8" },
            { "a surrogate encoded as bytes", [.. "{\"coin\": 150, \"name\": \""u8, 0xED, 0xA0, 0x80, .. "\"}"u8], "not UTF-8" },
            { "a lone surrogate escape in a value", Encoding.UTF8.GetBytes("{\"coin\": 150, \"name\": \"\\ud800\"}"), "lone surrogate" },
            { "a lone surrogate escape in a key", Encoding.UTF8.GetBytes("{\"coin\": 150, \"\\ud800\": 1}"), "lone surrogate" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_gives_defaults_is_kept_aside_and_logged_once(string name, byte[] content, string reason)
    {
        File.WriteAllBytes(_folder.File(FileSettingsStore.FILE_NAME), content);

        // The capture starts before the store opens, because the damage is found and logged during
        // opening.
        using var capture = Log.Capture();
        using (var store = Open())
        {
            Assert.False(store.HasKey("coin"));
            Assert.Equal(0, store.GetInt("unlockLevel"));
            // Saves a new file under the usual name; the copy set aside must still hold the
            // damaged bytes afterwards.
            store.SetInt("coin", 1);
        }

        // One line has to carry everything: that the file is damaged, why, and the name of the
        // copy.
        var line = Assert.Single(capture.Lines);
        Assert.Contains("damaged", line);
        Assert.Contains(reason, line);
        var aside = _folder.File(FileSettingsStore.FILE_NAME + ".damaged-20260304T050607Z");
        Assert.True(File.Exists(aside), name);
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(Path.GetFileName(aside), line);

        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("coin"));
    }

    /// <summary>
    /// Values that are valid JSON but neither a string nor an int. 2147483648 is one more than
    /// int.MaxValue, and 3.0 and 777.0 are refused for their fraction though they are whole. The
    /// second column repeats the first because the log quotes the value as written in the file.
    /// </summary>
    public static TheoryData<string, string> OddValues() => new()
    {
        { "true", "true" },
        { "3.0", "3.0" },
        { "null", "null" },
        { "[]", "[]" },
        { "{ \"x\": 1 }", "{ \"x\": 1 }" },
        { "4294967296", "4294967296" },
        { "2147483648", "2147483648" },
        { "777.0", "777.0" },
    };

    [Theory]
    [MemberData(nameof(OddValues))]
    public void A_value_of_another_kind_costs_only_its_own_key(string value, string shown)
    {
        var text = "\uFEFF{\n  \"coin\": 700,\n  \"removeAds\": " + value + ",\n  \"unlockLevel\": 3\n}\n";
        File.WriteAllBytes(_folder.File(FileSettingsStore.FILE_NAME), Encoding.UTF8.GetBytes(text));

        using var capture = Log.Capture();
        using (var store = Open())
        {
            Assert.False(store.IsReadOnly);
            Assert.Equal(3, store.GetInt("unlockLevel"));
            Assert.Equal(700, store.GetInt("coin"));
            Assert.False(store.HasKey("removeAds"));
            var line = Assert.Single(capture.Lines);
            Assert.Contains($"'removeAds' holds {shown}", line);
            Assert.Contains("dropped", line);
            Assert.Contains("kept as settings.json.damaged-20260304T050607Z", line);
            // Changing a value makes the store write the file again, this time without the dropped
            // key.
            store.SetInt("coin", 750);
        }
        // The save leaves the dropped key out, so the file as it was is kept beside it, byte for byte.
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, "*.damaged-*"));
        Assert.Equal(Encoding.UTF8.GetBytes(text), File.ReadAllBytes(aside));
        var saved = File.ReadAllText(_folder.File(FileSettingsStore.FILE_NAME));
        Assert.DoesNotContain("removeAds", saved);
        Assert.Contains("\"unlockLevel\": 3", saved);
        Assert.Contains("\"coin\": 750", saved);
    }

    [Fact]
    public void A_byte_order_mark_is_skipped()
    {
        File.WriteAllBytes(_folder.File(FileSettingsStore.FILE_NAME), [0xEF, 0xBB, 0xBF, .. "{\"unlockLevel\": 3, \"name\": \"猫\"}"u8]);
        using var capture = Log.Capture();
        using var store = Open();
        Assert.Equal(3, store.GetInt("unlockLevel"));
        Assert.Equal("猫", store.GetString("name"));
        // The mark does not count as damage, so nothing is logged.
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_replace_the_first()
    {
        File.WriteAllText(_folder.File(FileSettingsStore.FILE_NAME), "{ first");
        // Opening is enough to set a damaged file aside. Both openings use the same fixed time, so
        // the second copy would get the first one's name if the store did not pick another.
        Open().Dispose();
        File.WriteAllText(_folder.File(FileSettingsStore.FILE_NAME), "{ second");
        Open().Dispose();

        // Sorted because GetFiles promises no order.
        var kept = Directory.GetFiles(_folder.Path, "*.damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["{ first", "{ second"], kept);
    }

    [Fact]
    public void A_second_copy_reads_but_never_writes_while_the_first_owns_the_folder()
    {
        using var first = Open();
        first.SetInt("unlockLevel", 4);

        using var capture = Log.Capture();
        // The first store is still open and holds the folder, so this one comes up read-only but
        // can still read the 4 already saved.
        using (var second = Open())
        {
            Assert.True(second.IsReadOnly);
            Assert.Contains("another copy", Assert.Single(capture.Lines));
            Assert.Equal(4, second.GetInt("unlockLevel"));

            second.SetInt("unlockLevel", 1);
            Assert.Equal(1, second.GetInt("unlockLevel")); // the run itself stays consistent
        }

        first.SetInt("coin", 20);
        // Closed early to test a late write and to free the folder for the next store. The using
        // declaration disposes it again at the end of the test, so a second Dispose must do no
        // harm.
        first.Dispose();
        using (var late = Log.Capture())
        {
            first.SetInt("coin", 21);
            Assert.Contains("after the store was closed", Assert.Single(late.Lines));
        }
        using var later = Open();
        Assert.False(later.IsReadOnly);
        // 4 and not 1 shows that the second copy's change stayed in memory; 20 and not 21 shows
        // that the write after closing was not saved.
        Assert.Equal(4, later.GetInt("unlockLevel"));
        Assert.Equal(20, later.GetInt("coin"));
    }

    [Fact]
    public void A_write_cut_off_before_its_rename_leaves_the_previous_file_in_force()
    {
        using (var store = Open()) store.SetInt("coin", 10);
        // Imitates a save interrupted halfway through its temporary file. The next opening must
        // ignore these bytes and delete the file, and it logs nothing about it.
        File.WriteAllText(_folder.File(FileSettingsStore.FILE_NAME + ".tmp"), "{ \"coin\": 9");

        using var capture = Log.Capture();
        using var reopened = Open();
        Assert.Equal(10, reopened.GetInt("coin"));
        Assert.Empty(capture.Lines);
        Assert.False(File.Exists(_folder.File(FileSettingsStore.FILE_NAME + ".tmp")));
    }

    [Fact]
    public void A_save_that_cannot_reach_the_disk_is_logged_and_the_old_file_stays_whole()
    {
        ErrorLog.Current?.Expect("could not be saved");
        using (var store = Open())
        {
            store.SetInt("coin", 1);
            // Made after the store has opened, so the clean-up done at opening cannot remove it,
            // and a folder under this name keeps the save from creating its file.
            Directory.CreateDirectory(_folder.File(FileSettingsStore.FILE_NAME + ".tmp")); // the temporary file cannot be made

            using var capture = Log.Capture();
            store.SetInt("coin", 2);
            Assert.Contains("'coin' could not be saved", Assert.Single(capture.Lines));
            // Memory keeps the new value although the save failed; the reopened store below finds
            // the 1 that was last written.
            Assert.Equal(2, store.GetInt("coin"));
        }
        Directory.Delete(_folder.File(FileSettingsStore.FILE_NAME + ".tmp"));
        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("coin"));
    }

    [Fact]
    public void A_value_the_file_holds_is_not_saved_again_unless_a_save_failed_since()
    {
        ErrorLog.Current?.Expect("could not be saved");
        using var store = Open();
        store.SetInt("AudioManager_musicMute", 0);
        store.SetString("name", "Tom");
        // If the file is there again later, a save has taken place.
        File.Delete(store.FilePath); // shows whether a later write saved the file again

        store.SetInt("AudioManager_musicMute", 0);
        store.SetString("name", "Tom");
        Assert.False(File.Exists(store.FilePath));

        store.SetString("AudioManager_musicMute", "0"); // the same text is another value: a string, not a number
        Assert.True(File.Exists(store.FilePath));

        // Makes the next save fail, leaving 5 in memory but not in the file. Setting 5 again must
        // then write, although the value has not changed.
        Directory.CreateDirectory(_folder.File(FileSettingsStore.FILE_NAME + ".tmp"));
        using (Log.Capture()) store.SetInt("coin", 5); // fails
        Directory.Delete(_folder.File(FileSettingsStore.FILE_NAME + ".tmp"));
        store.SetInt("coin", 5); // unchanged in memory, but the file is behind: saved now
        using var reopened = new FileSettingsStore(_folder.Path, new ManualClock(START));
        Assert.Equal(5, reopened.GetInt("coin"));
        // The file was deleted after "Tom" was set, so finding it here shows that a save writes
        // all the keys and not just the changed one.
        Assert.Equal("Tom", reopened.GetString("name"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_gives_a_store_for_this_run_only()
    {
        ErrorLog.Current?.Expect("cannot be written");
        // A folder cannot be made beneath a regular file, so creating the data folder is bound to
        // fail.
        var blocker = _folder.File("a-file");
        File.WriteAllText(blocker, "");

        using var capture = Log.Capture();
        using var store = new FileSettingsStore(Path.Combine(blocker, "quillbee"));
        Assert.True(store.IsReadOnly);
        Assert.Contains("cannot be written", Assert.Single(capture.Lines));
        store.SetInt("coin", 5);
        Assert.Equal(5, store.GetInt("coin"));
        // Still the one line from opening: setting a value in such a store does not log again.
        Assert.Single(capture.Lines);
    }

    [Theory]
    [InlineData(FileSettingsStore.LOCK_NAME)]
    [InlineData(FileSettingsStore.FILE_NAME)]
    public void Nothing_is_read_or_written_through_a_link_in_the_data_folder(string name)
    {
        ErrorLog.Current?.Expect("is a link");
        using var elsewhere = new TempFolder();
        var victim = elsewhere.File("victim");
        File.WriteAllText(victim, "{\"coin\": 5}");
        // The link leads to a valid settings file, so following it would show up as a coin of 5
        // when read, or as changed text in the target when written.
        File.CreateSymbolicLink(_folder.File(name), victim);

        using var capture = Log.Capture();
        using (var store = Open())
        {
            Assert.True(store.IsReadOnly);
            Assert.Contains("is a link", Assert.Single(capture.Lines));
            Assert.Equal(0, store.GetInt("coin"));
            store.SetInt("coin", 9);
        }
        Assert.Equal("{\"coin\": 5}", File.ReadAllText(victim));
        // The link itself is left in place, neither deleted nor replaced by a regular file.
        Assert.NotNull(new FileInfo(_folder.File(name)).LinkTarget);
    }

    /// <summary>
    /// Rows give the entry to create, whether the store ends up read-only, and the expected log
    /// text. A null text means that nothing is logged: an empty folder is simply removed and the
    /// store stays writable.
    /// </summary>
    [Theory]
    [InlineData("a named pipe as the lock", true, "settings.lock is not a regular file, which is not used")]
    [InlineData("a named pipe as the saves", true, "settings.json is not a regular file, which is not read")]
    [InlineData("an empty folder as the temporary file", false, null)]
    [InlineData("a folder with a file in it as the temporary file", true, "settings.json.tmp (a folder) cannot be removed")]
    public void An_odd_entry_in_the_data_folder_never_stops_or_holds_the_start(string what, bool readOnly, string? line)
    {
        if (line != null) ErrorLog.Current?.Expect(line);
        var temp = _folder.File(FileSettingsStore.FILE_NAME + ".tmp");
        switch (what)
        {
            // 0x1A4 is octal 644, read and write for the owner and read for others; C# has no
            // octal literals. mkfifo returns 0 on success.
            case "a named pipe as the lock": Assert.Equal(0, mkfifo(_folder.File(FileSettingsStore.LOCK_NAME), 0x1A4)); break;
            case "a named pipe as the saves": Assert.Equal(0, mkfifo(_folder.File(FileSettingsStore.FILE_NAME), 0x1A4)); break;
            case "an empty folder as the temporary file": Directory.CreateDirectory(temp); break;
            case "a folder with a file in it as the temporary file":
                Directory.CreateDirectory(temp);
                File.WriteAllText(Path.Combine(temp, "keep"), "");
                break;
        }

        using var capture = Log.Capture();
        // Opening a named pipe can block until its other end is opened. Running this on a task
        // with a time limit turns such a hang into a failed test.
        var opening = Task.Run(Open);
        Assert.True(opening.Wait(TimeSpan.FromSeconds(30)), $"{what}: the store did not open");
        using var store = opening.Result;
        Assert.Equal(readOnly, store.IsReadOnly);
        if (line != null) Assert.Contains(line, Assert.Single(capture.Lines));
        else Assert.Empty(capture.Lines);
        store.SetInt("coin", 5);
        Assert.DoesNotContain(capture.Lines, l => l.Contains("could not be saved"));
        // A read-only store must not have made a settings file. In the pipe case something does
        // exist under that name, hence the check for a regular file.
        if (readOnly) Assert.False(Quillbee.Engine.Platform.RegularFile.IsRegular(store.FilePath) && File.Exists(store.FilePath), what);
        else Assert.Contains("\"coin\": 5", File.ReadAllText(store.FilePath));
    }

    [Fact]
    public void A_lock_on_a_full_disk_closes_without_a_fault()
    {
        // The device that answers every write with "No space left on device".
        var held = SystemSettingsDisk.INSTANCE.TryLock("/dev/full", out var elsewhere);
        // Taking the lock succeeds on such a device, and only the note written into it fails.
        // Dispose must then finish without throwing.
        Assert.NotNull(held);
        Assert.False(elsewhere);
        Assert.Contains("No space left on device", Assert.ThrowsAny<IOException>(() => held.Note("12345\n"u8)).Message);
        held.Dispose();
    }

    [Fact]
    public void A_link_left_as_the_temporary_file_is_removed_not_written_through()
    {
        using var elsewhere = new TempFolder();
        var victim = elsewhere.File("victim");
        File.WriteAllText(victim, "keep me");
        using var store = Open();
        // Placed after the store opened, so the save itself has to remove the link before it
        // creates its temporary file; writing through it would overwrite the target.
        File.CreateSymbolicLink(_folder.File(FileSettingsStore.FILE_NAME + ".tmp"), victim);

        store.SetInt("coin", 3);

        Assert.Equal("keep me", File.ReadAllText(victim));
        using var reopened = Open();
        Assert.Equal(3, store.GetInt("coin"));
    }

    /// <summary>
    /// Calls the C library to make a named pipe, so the tests that use it need a Unix system. The
    /// path is passed as UTF-8 because the parameter's own marshalling overrides the Ansi character
    /// set.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true, CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);
}
