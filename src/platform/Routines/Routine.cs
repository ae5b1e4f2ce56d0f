namespace Slingline.Platform;

/// <summary>Handle of a running waiting routine.</summary>
public sealed class Routine
{
    internal readonly IEnumerator<Wait> Body;
    internal Wait? Current;
    internal double ResumeAt;
    internal int YieldFrame;

    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop() => Finish();

    internal void Finish()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Body.Dispose();
    }
}
