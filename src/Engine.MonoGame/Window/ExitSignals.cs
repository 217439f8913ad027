using System.Runtime.InteropServices;

namespace Engine.MonoGame.Window;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C, a log-out, a system shutdown) end the game as closing the window
/// does: at the end of a frame, so the window's place and the game are saved and the exit code is 0.
/// A second signal while that is under way ends the process the system's way.
/// </summary>
internal sealed class ExitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile bool _signalled;

    public ExitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (_signalled) return;
                    _signalled = true;
                    context.Cancel = true;
                }));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { Log.Info($"{signal} is not heard here ({e.Message})"); }
        }
    }

    /// <summary>True once a signal has asked the game to end.</summary>
    public bool Signalled => _signalled;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
