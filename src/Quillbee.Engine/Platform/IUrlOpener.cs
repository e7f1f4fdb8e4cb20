namespace Quillbee.Engine.Platform;

/// <summary>Opens an address in the user's browser or the app that takes it.</summary>
public interface IUrlOpener
{
    /// <summary>Hands <paramref name="url"/> to the system; false, with the reason, when that could not be done.</summary>
    bool TryOpen(string url, out string error);
}
