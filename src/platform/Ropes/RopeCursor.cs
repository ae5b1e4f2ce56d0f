namespace Slingline.Platform.Ropes;

/// <summary>
/// Changes the rest length of the rope on the same object by adding or removing material at
/// <see cref="cursorMu"/> (a fraction of the rope's length); new particles copy the mass and
/// thickness of the particle at <see cref="sourceMu"/>.
/// </summary>
public sealed class RopeCursor : Component, IFixedUpdate
{
    public float sourceMu = 0.5f;
    public float cursorMu = 0.5f;
    /// <summary>World units per second for <see cref="ChangeLengthOverTime"/>.</summary>
    public float changeSpeed = 1f;

    float _target = float.NaN;

    /// <summary>True while a length set with <see cref="ChangeLengthOverTime"/> is not reached yet.</summary>
    public bool IsChanging => !float.IsNaN(_target);

    /// <summary>Sets the rope's rest length now.</summary>
    public void ChangeLength(float newLength)
    {
        _target = float.NaN;
        RopeOrThrow().ResizeAt(cursorMu, sourceMu, newLength);
    }

    /// <summary>Moves the rope's rest length towards <paramref name="newLength"/> at <see cref="changeSpeed"/>, one physics step at a time.</summary>
    public void ChangeLengthOverTime(float newLength)
    {
        if (!float.IsFinite(newLength)) throw new ArgumentOutOfRangeException(nameof(newLength), $"rope length must be a finite number, got {newLength}");
        _target = MathF.Max(0, newLength);
    }

    public void FixedUpdate()
    {
        if (float.IsNaN(_target)) return;
        var rope = GetComponent<Rope>();
        if (rope == null || rope.ParticleCount < 2) return;
        float step = MathF.Max(0, changeSpeed) * World.Time.FixedDeltaTime;
        float next = Mathx.MoveTowards(rope.RestLength, _target, step);
        float before = rope.RestLength;
        rope.ResizeAt(cursorMu, sourceMu, next);
        // reached, or held at the shortest the rope can get
        if (MathF.Abs(rope.RestLength - _target) < 1e-5f || rope.RestLength == before) _target = float.NaN;
    }

    Rope RopeOrThrow()
    {
        var rope = GetComponent<Rope>();
        if (rope == null || rope.ParticleCount < 2)
            throw new InvalidOperationException($"RopeCursor on '{Name}' has no rope with particles on its object");
        return rope;
    }
}
