using Engine.Hosting;

namespace Engine.MonoGame;

/// <summary>Writes the session's input as a script: it looks at each step's input and closes the script when the window closes.</summary>
public sealed class RecordingDriver(InputRecorder recorder) : IHostDriver
{
    public FramePace Pace => FramePace.WholeSteps;

    public void BeforeStep(DesktopHost host) => recorder.Observe();

    public void Ended(DesktopHost host) => recorder.Finish();
}
