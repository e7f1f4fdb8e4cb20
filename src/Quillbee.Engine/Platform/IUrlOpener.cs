namespace Quillbee.Engine.Platform;

/// <summary>Opens an address in the user's browser or the app that takes it.</summary>
public interface IUrlOpener
{
    /// <summary>Hands <paramref name="address"/> to the system; false, with the reason, when that could not be done.</summary>
    bool TryOpen(Uri address, out string error);
}
