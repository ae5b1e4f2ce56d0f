namespace Slingline.Platform;

/// <summary>Phone hardware calls. On the desktop a vibration is a debug log line and nothing else.</summary>
public sealed class Device
{
    readonly Log _log;
    internal Device(Log log) { _log = log; }
    public int VibrationCount { get; private set; }
    public void Vibrate()
    {
        VibrationCount++;
        _log.Debug("Vibrate");
    }
}
