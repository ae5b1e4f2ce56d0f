using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.UI;

namespace Slingline.Game.Flow;

/// <summary>
/// A drawn hand that shows what to do, over and over: it presses, holds and drags back, then lets
/// go. It runs while its object is shown (the controls display, until the first swing that counts).
/// </summary>
public sealed class HandPrompt : Component, IAwake, IEnable, IUpdate
{
    /// <summary>Seconds one press, hold, drag and release take.</summary>
    [Limit(0.1, LimitAttribute.Hour, "seconds")] public float Cycle = 2f;
    /// <summary>How far the hand drags back, in reference pixels (down the screen, as the pull goes).</summary>
    public float Drag = 140f;
    /// <summary>The ring that shows the press; optional.</summary>
    public UIImage? PressRing;

    Vector3 rest;
    float time;

    public void Awake() => rest = Transform.LocalPosition;

    public void OnEnable() => time = 0;

    public void Update()
    {
        // real time: the hand also moves on a paused or slowed game
        time = (time + World.Time.UnscaledDeltaTime) % Cycle;
        float u = time / Cycle;
        // a fifth to press, half to drag back while held, a tenth to let go, the rest to come back
        float press = Smooth(u / 0.2f) * (1 - Smooth((u - 0.8f) / 0.1f));
        float drag = Smooth((u - 0.2f) / 0.5f) * (1 - Smooth((u - 0.9f) / 0.1f));
        Transform.LocalPosition = rest + new Vector3(0, -Drag * drag, 0);
        Transform.LocalScale = new Vector3(1 - 0.15f * press);
        if (PressRing != null) PressRing.color = PressRing.color with { A = 0.85f * press };
    }

    static float Smooth(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }
}
