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
        return info.LinkTarget != null ? SettingsEntry.Link : SettingsEntry.File;
    }

    public byte[] Read(string path, long maxBytes) => RegularFile.ReadAll(path, maxBytes, followLinks: false);

    public void CreateFolder(string path) => Directory.CreateDirectory(path);

    public ISettingsFileHandle Create(string path) =>
        #pragma warning disable CA2000 // the stream passes to the returned handle, which closes it
        new Handle(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None));
        #pragma warning restore CA2000

    public void Move(string from, string to) => File.Move(from, to, overwrite: true);

    public void Delete(string path) => File.Delete(path);

    public bool FlushFolder(string folder) => FolderFlush.Flush(folder);

    public ISettingsLock? TryLock(string path, out bool heldElsewhere)
    {
        heldElsewhere = false;
        FileStream stream;
        try
        {
            #pragma warning disable CA2000 // the stream is the lock: it passes to the Lock returned below, which closes it
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            #pragma warning restore CA2000
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            heldElsewhere = true;
            return null;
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

        public void Dispose() => stream.Dispose();
    }
}
