using Quillbee.Engine.Platform;

namespace Quillbee.Engine.Settings;

/// <summary>The settings store's files on the real disk.</summary>
internal sealed class SystemSettingsDisk : ISettingsDisk
{
    public static readonly SystemSettingsDisk INSTANCE = new();

    public SettingsEntry Entry(string path)
    {
        FileSystemInfo info = new FileInfo(path);
        if (!info.Exists)
        {
            info = new DirectoryInfo(path);
            if (info.Exists) return info.LinkTarget != null ? SettingsEntry.Link : SettingsEntry.Folder;
            // A dangling link exists as an entry even though nothing is behind it.
            return info.LinkTarget != null ? SettingsEntry.Link : SettingsEntry.Missing;
        }
        if (info.LinkTarget != null) return SettingsEntry.Link;
        // A named pipe or a device passes for a file by its name alone.
        return RegularFile.IsRegular(path) ? SettingsEntry.File : SettingsEntry.Other;
    }

    public byte[] Read(string path, long maxBytes) => RegularFile.ReadAll(path, maxBytes, followLinks: false);

    public void CreateFolder(string path) => Directory.CreateDirectory(path);

    public ISettingsFileHandle Create(string path) =>
        #pragma warning disable CA2000 // the stream passes to the returned handle, which closes it
        new Handle(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None));
        #pragma warning restore CA2000

    public void Move(string from, string to) => File.Move(from, to, overwrite: true);

    public void Delete(string path)
    {
        // An empty folder in the way of the temporary file goes too; one with something in it stays.
        if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null) Directory.Delete(path);
        else File.Delete(path);
    }

    public bool FlushFolder(string folder) => FolderFlush.Flush(folder);

    public ISettingsLock? TryLock(string path, out bool heldElsewhere)
    {
        heldElsewhere = false;
        // Made (or checked to be a regular file) without blocking first: the open that takes the lock below would
        // wait for ever on some named pipes.
        RegularFile.OpenWrite(path, FileMode.OpenOrCreate, followLinks: false, FileAccess.ReadWrite).Dispose();
        FileStream stream;
        try
        {
            // Unbuffered, so that a note that could not be written (a full disk) is not tried again when the lock closes.
            #pragma warning disable CA2000 // the stream is the lock: it passes to the Lock returned below, which closes it
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            #pragma warning restore CA2000
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            heldElsewhere = true;
            return null;
        }
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new IOException($"{path} is not a regular file");
        }
        return new Lock(stream);
    }

    /// <summary>
    /// Tells a lock held by another process from a lock file that cannot be opened at all (a full disk, a
    /// read-only folder), which must not be reported as another copy of the game.
    /// </summary>
    private static bool IsSharingViolation(IOException e)
    {
        const int WINDOWS_SHARING_VIOLATION = unchecked((int)0x80070020);
        const int WINDOWS_LOCK_VIOLATION = unchecked((int)0x80070021);
        if (OperatingSystem.IsWindows()) return e.HResult is WINDOWS_SHARING_VIOLATION or WINDOWS_LOCK_VIOLATION;
        // The errno of a lock that would block: EWOULDBLOCK is 11 on Linux, 35 on macOS and the BSDs.
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    private sealed class Handle(FileStream stream) : ISettingsFileHandle
    {
        public void Write(ReadOnlySpan<byte> bytes) => stream.Write(bytes);
        public void FlushToDisk() => stream.Flush(flushToDisk: true);
        public void Dispose() => stream.Dispose();
    }

    private sealed class Lock(FileStream stream) : ISettingsLock
    {
        public void Note(ReadOnlySpan<byte> text)
        {
            stream.Position = 0;
            stream.Write(text);
            stream.Flush();
        }

        public void Dispose()
        {
            try
            {
                stream.Dispose();
            }
            catch (IOException)
            {
                // Nothing is pending on an unbuffered stream; closing the lock must never fail the game's exit.
            }
        }
    }
}
