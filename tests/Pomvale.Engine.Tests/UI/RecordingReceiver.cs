/*
 * Appends incoming pointer events to a list in arrival order and answers true.
 */
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.UI;

internal sealed class RecordingReceiver : IPointerReceiver
{
    public readonly List<PointerEvent> received = [];

    public bool OnPointer(in PointerEvent e)
    {
        received.Add(e);
        return true;
    }
}
