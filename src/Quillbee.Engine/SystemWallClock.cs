/*
 * Reads the system's UTC time on each access, so clock adjustments can move it backwards.
 */
namespace Quillbee.Engine;

public sealed class SystemWallClock : IWallClock
{
    #pragma warning disable RS0030 // the one wall clock of the game: everything else asks the runtime's
    public DateTime UtcNow => DateTime.UtcNow;
    #pragma warning restore RS0030
}
