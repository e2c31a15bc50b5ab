namespace Engine.Profiling;

/// <summary>Memory counters of the managed heap.</summary>
public static class Profiler
{
    /// <summary>Bytes in use by live objects (approximately).</summary>
    public static long GetTotalAllocatedMemoryLong() => GC.GetTotalMemory(false);

    /// <summary>Bytes the heap has committed from the system.</summary>
    public static long GetTotalReservedMemoryLong() => Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, GetTotalAllocatedMemoryLong());

    public static long GetTotalUnusedReservedMemoryLong() => Math.Max(0, GetTotalReservedMemoryLong() - GetTotalAllocatedMemoryLong());
}
