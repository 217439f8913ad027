namespace Engine.Scene;

/// <summary>The phases of one scene frame, in the order they run.</summary>
public enum FramePhase { Input, Dispatch, Starts, Updates, Timers, Routines, Tweens, Destroys, End }

/// <summary>Told when each phase of a scene frame begins (and when the frame ends), so a benchmark can split its cost.</summary>
public interface IFrameProbe
{
    void Phase(FramePhase phase);
}
