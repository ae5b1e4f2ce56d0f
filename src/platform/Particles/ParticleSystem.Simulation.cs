using System.Numerics;

namespace Slingline.Platform.Particles;

public sealed partial class ParticleSystem
{
    /// <summary>Advances the particles and the emission by one frame. Called by <see cref="EffectsSystem"/>.</summary>
    internal void Simulate()
    {
        var clock = World.Time;
        Step(useUnscaledTime ? clock.UnscaledDeltaTime : clock.FrameDeltaTime);
    }

    /// <summary>Not playing and no particle out: a step would only note where the emitter is.</summary>
    internal bool Idle => !_emitting && !_playing && _count == 0;

    /// <summary>
    /// The whole of a step for an idle system: the next emission spreads from where the emitter
    /// was at this frame. It reads the system and its transform only, not the particle arrays.
    /// </summary>
    internal void FollowEmitter()
    {
        _lastEmitterPosition = Transform.Position;
        _hasLastPosition = true;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds (tests and tools may step a system directly).</summary>
    public void Step(float dt)
    {
        EnsureReady();
        if (dt < 0) dt = 0;
        var worldNow = Transform.Position;
        var worldBefore = _hasLastPosition ? _lastEmitterPosition : worldNow;
        Age(dt);
        if (_emitting) RunEmission(dt, worldBefore, worldNow);
        if (!_emitting && _playing && _count == 0) _playing = false;
        _lastEmitterPosition = worldNow;
        _hasLastPosition = true;
    }

    void Age(float dt)
    {
        var gravity = World.Physics.Gravity * gravityModifier;
        if (!IsWorldSpace && gravityModifier != 0) gravity = Transform.InverseTransformDirection(gravity);
        var keep = MathF.Max(0, 1 - drag * dt);
        var fade = colorOverLifetime;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // swap-remove: the last particle takes this slot and is looked at next
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            var t = p.Age / p.Lifetime;
            p.Size = p.StartSize * (1 + (endSizeMultiplier - 1) * t);
            p.Color = fade ? Color.Lerp(p.StartColor, endColor, t) : p.StartColor;
        }
    }

    void RunEmission(float dt, Vector3 worldBefore, Vector3 worldNow)
    {
        // new particles are spread along this frame's move, so fast emitters leave no gaps
        var from = IsWorldSpace ? worldBefore : Vector3.Zero;
        var to = IsWorldSpace ? worldNow : Vector3.Zero;
        _cycleTime += dt;
        if (emissionEnabled)
        {
            _timeCarry += MathF.Max(0, rateOverTime) * dt;
            SpawnAlong((int)_timeCarry, from, to);
            _timeCarry -= MathF.Floor(_timeCarry);

            _distanceCarry += Vector3.Distance(worldBefore, worldNow) * MathF.Max(0, rateOverDistance);
            SpawnAlong((int)_distanceCarry, from, to);
            _distanceCarry -= MathF.Floor(_distanceCarry);

            FireBursts(MathF.Min(_cycleTime, duration), to);
        }
        if (_cycleTime < duration) return;
        if (looping && duration > 0)
        {
            _cycleTime -= duration * MathF.Floor(_cycleTime / duration);
            Array.Clear(_burstFired);
            if (emissionEnabled) FireBursts(_cycleTime, to);
        }
        else _emitting = false;
    }

    // the loops stop once the buffer is full: a long move at a high rate asks for millions
    void SpawnAlong(int n, Vector3 from, Vector3 to)
    {
        for (int i = 0; i < n && _count < _particles.Length; i++) Spawn(Vector3.Lerp(from, to, (i + 1f) / n));
    }

    /// <summary>Fires every burst firing due by <paramref name="cycleTime"/> that has not fired in this cycle.</summary>
    void FireBursts(float cycleTime, Vector3 at)
    {
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            var cycles = Math.Max(1, burst.cycles);
            while (_burstFired[b] < cycles && burst.time + _burstFired[b] * MathF.Max(0, burst.interval) <= cycleTime)
            {
                _burstFired[b]++;
                for (int i = 0; i < burst.count && _count < _particles.Length; i++) Spawn(at);
            }
        }
    }

    void Spawn(Vector3 emitterPosition)
    {
        if (_count >= _particles.Length) return;
        Vector3 pos, dir;
        switch (shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
                dir = _random.OnUnitSphere();
                if (shape == ParticleShape.Hemisphere && dir.Z < 0) dir.Z = -dir.Z;
                pos = dir * shapeRadius * MathF.Cbrt(_random.NextFloat());
                break;
            case ParticleShape.Box:
                pos = new Vector3(_random.Range(-1, 1), _random.Range(-1, 1), _random.Range(-1, 1)) * shapeRadius;
                dir = Vector3.UnitZ;
                break;
            default:
            {
                var a = _random.Range(0, MathF.PI * 2);
                var s = MathF.Sqrt(_random.NextFloat());
                var spread = shapeAngle * Mathx.Deg2Rad * s;
                var (sin, cos) = (MathF.Sin(a), MathF.Cos(a));
                pos = new Vector3(cos, sin, 0) * shapeRadius * s;
                dir = new Vector3(cos * MathF.Sin(spread), sin * MathF.Sin(spread), MathF.Cos(spread));
                break;
            }
        }
        var speed = startSpeed * (1 - startSpeedRandom * _random.NextFloat());
        ref var p = ref _particles[_count++];
        if (IsWorldSpace)
        {
            p.Position = emitterPosition + Transform.TransformDirection(pos * Transform.LossyScale);
            p.Velocity = Transform.TransformDirection(dir) * speed;
        }
        else
        {
            p.Position = pos;
            p.Velocity = dir * speed;
        }
        p.Age = 0;
        p.Lifetime = MathF.Max(1e-3f, startLifetime * (1 - startLifetimeRandom * _random.NextFloat()));
        p.StartSize = p.Size = startSize * (1 - startSizeRandom * _random.NextFloat());
        p.StartColor = p.Color = randomStartColor ? Color.Lerp(startColor, startColorB, _random.NextFloat()) : startColor;
        p.Rotation = startRotationRandom * _random.NextFloat();
        p.AngularVelocity = angularSpeed * _random.Range(-1, 1);
    }
}
