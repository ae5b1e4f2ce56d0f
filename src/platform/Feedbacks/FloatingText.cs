using System.Numerics;
using Slingline.Platform.UI;

namespace Slingline.Platform.Feedbacks;

/// <summary>
/// A short-lived text in the world that rises and fades, then removes its object (or, for a text its
/// feedback reuses, switches it off until the next play). It shows itself
/// through a <see cref="WorldLabel"/> on its object (added when missing), writing the label's text
/// and its colour with the fade applied every frame.
/// </summary>
public sealed class FloatingText : Component, IAwake, IUpdate
{
    public string text = "";
    public Color color = Color.White;
    /// <summary>Seconds until it is gone.</summary>
    [Limit(0, LimitAttribute.Hour, "seconds")] public float lifetime = 1f;
    /// <summary>World units per second upward.</summary>
    public float riseSpeed = 1f;
    /// <summary>Fade out over the second half of the lifetime.</summary>
    public bool fadeOut = true;
    public bool useUnscaledTime;
    /// <summary>The label it writes to; the one on its object when empty.</summary>
    public WorldLabel? label;

    /// <summary>Seconds since it appeared.</summary>
    public float Age { get; private set; }
    public float Opacity => fadeOut && lifetime > 0 ? Mathx.Clamp01(2 * (1 - Age / lifetime)) : 1;
    public Color CurrentColor => new(color.R, color.G, color.B, color.A * Opacity);

    float _outlineAlpha = -1;

    // kept by its feedback for the next play instead of being destroyed
    internal bool Reused;
    internal SceneObject? MadeFrom;

    /// <summary>The rim's colour was set anew: its full strength is read again at the next show.</summary>
    internal void OutlineChanged() => _outlineAlpha = -1;

    public void Awake()
    {
        label ??= GetComponent<WorldLabel>() ?? Object.AddComponent<WorldLabel>();
        Show();
    }

    /// <summary>Starts its life over (a text that is reused) and shows the current text at once.</summary>
    public void Restart()
    {
        Age = 0;
        Show();
    }

    public void Update()
    {
        var dt = useUnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        Age += dt;
        Transform.Position += new Vector3(0, riseSpeed * dt, 0);
        Show();
        if (Age < lifetime) return;
        if (Reused) Object.SetActive(false);
        else World.Destroy(Object);
    }

    void Show()
    {
        if (label == null) return;
        label.text = text;
        label.color = CurrentColor;
        // the rim fades with the letters
        if (_outlineAlpha < 0) _outlineAlpha = label.outlineColor.A;
        var o = label.outlineColor;
        label.outlineColor = new Color(o.R, o.G, o.B, _outlineAlpha * Opacity);
    }
}
