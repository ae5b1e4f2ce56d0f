namespace Slingline.Desktop.Hosting;

/// <summary>
/// The game's one pointer button as a person may hold it: the left mouse button, Space or a
/// gamepad's south button. It is down while any of them is, so a release of one while another is
/// still held lets nothing go.
/// </summary>
internal sealed class HoldButton
{
    public enum Source { Mouse, Space, Gamepad }

    readonly bool[] _down = new bool[3];

    public bool Down => _down[0] || _down[1] || _down[2];

    /// <summary>Sets one source; true when the button as a whole changed.</summary>
    public bool Set(Source source, bool down)
    {
        bool was = Down;
        _down[(int)source] = down;
        return Down != was;
    }
}
