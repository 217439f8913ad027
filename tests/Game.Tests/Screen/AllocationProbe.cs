using Engine.Scene;

namespace Game.Tests.Screen;

/// <summary>Counts the bytes this thread allocates in each phase of the scene's frames while <see cref="On"/>.</summary>
internal sealed class AllocationProbe : IFrameProbe
{
    private long _mark;
    private FramePhase _phase = FramePhase.End;
    public readonly long[] Bytes = new long[Enum.GetValues<FramePhase>().Length];
    public bool On;

    public void Phase(FramePhase phase)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (On && _phase != FramePhase.End) Bytes[(int)_phase] += now - _mark;
        _phase = phase;
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }
}
