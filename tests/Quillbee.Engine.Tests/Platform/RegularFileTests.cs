/*
 * Checks that RegularFile reads and writes ordinary files only, and that a pipe, device, folder,
 * link or missing path gives an IOException with a telling message instead of a wait. Each refused
 * case is set up by the name in its test data, then tried on another thread with a time limit.
 * Named pipes come from libc calls, so these tests need a Unix system. The remaining tests cover
 * what must work: reads up to the cap, links when allowed, and the different ways of opening for
 * writing.
 */
using System.Runtime.InteropServices;
using Quillbee.Engine.Platform;
using Quillbee.Engine.Tests.Settings;

namespace Quillbee.Engine.Tests.Platform;

public sealed class RegularFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("a named pipe with no writer", "is not a regular file")]
    [InlineData("a link to an endless device", "is larger than 4096 bytes")]
    [InlineData("a folder", "is a folder")]
    [InlineData("a file past the cap", "is larger than 4096 bytes")]
    [InlineData("nothing", "does not exist")]
    public void Only_a_regular_file_within_the_cap_is_read_and_nothing_else_blocks(string what, string expected)
    {
        var path = _folder.File("x.json");
        switch (what)
        {
            // 0x1A4 is octal 644, which C# has no literal for: the owner may read and write,
            // others only read.
            case "a named pipe with no writer": Assert.Equal(0, mkfifo(path, 0x1A4)); break;
            // This device never reaches an end, so the cap has to be applied to the bytes as they
            // are read.
            case "a link to an endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a folder": Directory.CreateDirectory(path); break;
            // One byte over the cap; a file of exactly 4096 bytes is accepted in the next test.
            case "a file past the cap": File.WriteAllBytes(path, new byte[4097]); break;
        }

        // Opening a pipe that has no writer can block for ever, so the read runs as a task and a
        // hang becomes a failure after 30 seconds. ThrowsAny also accepts types derived from
        // IOException, such as FileNotFoundException.
        var read = Task.Run(() => Assert.ThrowsAny<IOException>(() => RegularFile.ReadAll(path, 4096)));
        Assert.True(read.Wait(TimeSpan.FromSeconds(30)), $"{what}: the read did not return");
        Assert.Contains(expected, read.Result.Message);
    }

    [Fact]
    public void A_regular_file_at_the_cap_and_one_behind_a_link_read_whole_unless_links_are_refused()
    {
        var path = _folder.File("x.json");
        // The cast wraps at 256, so the values 0 to 255 repeat 16 times.
        var bytes = Enumerable.Range(0, 4096).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, bytes);
        File.CreateSymbolicLink(_folder.File("link.json"), path);

        Assert.Equal(bytes, RegularFile.ReadAll(path, 4096));
        Assert.Equal(bytes, RegularFile.ReadAll(_folder.File("link.json"), 4096));
        Assert.Contains("is a link", Assert.ThrowsAny<IOException>(() => RegularFile.ReadAll(_folder.File("link.json"), 4096, followLinks: false)).Message);
    }

    [Theory]
    [InlineData("a named pipe with no reader", "is not a regular file")]
    [InlineData("a named pipe with a reader", "is not a regular file")]
    [InlineData("a folder", "is a folder")]
    [InlineData("a link, when links are refused", "is a link")]
    [InlineData("a file in a missing folder", "does not exist")]
    public void Only_a_regular_file_is_written_and_nothing_else_blocks(string what, string expected)
    {
        var path = _folder.File("out.txt");
        // Stays -1 unless a case opens a descriptor, which the finally block must then close even
        // when an assertion fails.
        var reader = -1;
        switch (what)
        {
            case "a named pipe with no reader": Assert.Equal(0, mkfifo(path, 0x1A4)); break;
            // With a reader present, opening the pipe for writing can succeed at once, so the
            // refusal has to come from the kind of file and not from a failed open.
            case "a named pipe with a reader":
                Assert.Equal(0, mkfifo(path, 0x1A4));
                reader = open(path, 0x800); // O_RDONLY | O_NONBLOCK: a reader that does not wait for a writer
                Assert.True(reader >= 0);
                break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a link, when links are refused": File.CreateSymbolicLink(path, _folder.File("target")); break;
            case "a file in a missing folder": path = _folder.File(Path.Combine("missing", "out.txt")); break;
        }
        try
        {
            var write = Task.Run(() => Assert.ThrowsAny<IOException>(() => RegularFile.WriteAll(path, "x"u8, followLinks: false)));
            Assert.True(write.Wait(TimeSpan.FromSeconds(30)), $"{what}: the write did not return");
            Assert.Contains(expected, write.Result.Message);
            // The link's target does not exist, so a write through it would create the file; the
            // missing folder must not be created either.
            Assert.False(File.Exists(_folder.File("target")), what);
            Assert.False(Directory.Exists(_folder.File("missing")), what);
        }
        finally
        {
            if (reader >= 0) Assert.Equal(0, close(reader));
        }
    }

    [Fact]
    public void A_regular_file_is_made_emptied_or_appended_to()
    {
        var path = _folder.File("out.txt");
        RegularFile.WriteAll(path, "first line that is long\n"u8);
        // Shorter than the first text, so anything left of it would show if the file were not
        // emptied.
        RegularFile.WriteAll(path, "one\n"u8);
        using (var append = RegularFile.OpenWrite(path, FileMode.Append)) append.Write("two\n"u8);
        // Writes from the start without emptying: "one" becomes "ONE" and the appended line stays.
        using (var keep = RegularFile.OpenWrite(path, FileMode.OpenOrCreate, access: FileAccess.ReadWrite)) keep.Write("ONE"u8);
        Assert.Equal("ONE\ntwo\n", File.ReadAllText(path));
        Assert.True(RegularFile.IsRegular(path));
        Assert.Equal(0, mkfifo(_folder.File("pipe"), 0x1A4));
        Assert.False(RegularFile.IsRegular(_folder.File("pipe")));
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// Returns a descriptor, or -1 on failure. The mode argument is left out because it matters
    /// only when a file is created.
    /// </summary>
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
