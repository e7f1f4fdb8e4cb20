namespace Quillbee.Engine.Platform;

/// <summary>
/// Memory figures in bytes: the process's working set, the managed heap in use (allocated) and committed by the
/// runtime (reserved), and the machine's total (0 when unknown).
/// </summary>
public readonly record struct MemorySnapshot(long WorkingSetBytes, long ManagedHeapBytes, long ManagedCommittedBytes, long SystemTotalBytes);
