namespace Quillbee.Engine.Settings;

/// <summary>
/// The file operations the settings store makes, at the level where durability is decided: a file's bytes
/// reach the disk only when it is flushed, a rename or a removal only when its folder is flushed. The store
/// runs on <see cref="SystemSettingsDisk"/>; a test stands in a disk that loses whatever was not flushed.
/// </summary>
internal interface ISettingsDisk
{
    /// <summary>What is at <paramref name="path"/>, without following a link.</summary>
    SettingsEntry Entry(string path);

    /// <summary>The whole file, at most <paramref name="maxBytes"/> long; refuses a link or anything but a regular file.</summary>
    byte[] Read(string path, long maxBytes);

    /// <summary>Creates the folder (and its parents) when missing.</summary>
    void CreateFolder(string path);

    /// <summary>Creates (or empties) a file for writing.</summary>
    ISettingsFileHandle Create(string path);

    /// <summary>Renames <paramref name="from"/> over <paramref name="to"/>.</summary>
    void Move(string from, string to);

    void Delete(string path);

    /// <summary>Makes the folder's renames and removals durable; false when that failed.</summary>
    bool FlushFolder(string folder);

    /// <summary>
    /// Takes the exclusive lock of the folder at <paramref name="path"/>; null with <paramref name="heldElsewhere"/>
    /// set when another process holds it. Throws <see cref="IOException"/> when the lock file cannot be made.
    /// </summary>
    ISettingsLock? TryLock(string path, out bool heldElsewhere);
}

internal enum SettingsEntry
{
    Missing,
    File,
    Link,
    Folder,
    Other,
}

internal interface ISettingsFileHandle : IDisposable
{
    void Write(ReadOnlySpan<byte> bytes);

    /// <summary>Returns once the bytes written so far are on the disk.</summary>
    void FlushToDisk();
}

internal interface ISettingsLock : IDisposable
{
    /// <summary>Writes a short note (the process id) at the start of the lock file, for a person who finds it.</summary>
    void Note(ReadOnlySpan<byte> text);
}
