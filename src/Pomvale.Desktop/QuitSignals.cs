using System.Runtime.InteropServices;
using Pomvale.Engine;

namespace Pomvale.Desktop;

/// <summary>
/// A logout, a shutdown, a closed terminal or Ctrl+C (SIGHUP, SIGTERM, SIGINT) quits the game as closing its
/// window does: the quit is queued to the frame thread, which saves and ends the run. A second signal while that
/// is under way is let through, so a stuck quit can still be ended from outside.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private int received;

    private QuitSignals(Action quit)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    if (Interlocked.Increment(ref received) > 1) return;
                    ctx.Cancel = true;
                    var name = ctx.Signal.ToString();
                    MainThreadDispatcher.Enqueue(() =>
                    {
                        Log.Info("[Pomvale] " + name + ": quitting (the profile is saved first)");
                        quit();
                    });
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system knows every signal; those it has are still taken.
            }
        }
    }

    /// <summary>Listens until disposed; <paramref name="quit"/> runs on the frame thread.</summary>
    public static QuitSignals Listen(Action quit) => new(quit);

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
