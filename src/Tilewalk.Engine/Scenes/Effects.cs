using System.Numerics;

namespace Tilewalk.Engine.Scenes;

/// <summary>One particle of a burst, in world units.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Life;
    public float Size;
    public Color Color;
}

/// <summary>A burst of particles thrown out from the object's position, falling and fading.</summary>
public sealed class ParticleBurst : Component
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _alive;
    private uint _rng = 0x9E3779B9u;

    public int Count { get; set; } = 40;
    public float Lifetime { get; set; } = 1.2f;
    public float MinSpeed { get; set; } = 2f;
    public float MaxSpeed { get; set; } = 6f;
    public float Size { get; set; } = 0.25f;
    public float Gravity { get; set; } = -6f;
    public Color[] Colors { get; set; } = [Color.White];
    public int SortingOrder { get; set; } = 100;

    public bool IsPlaying => _alive > 0;

    protected internal override bool IsStill => _alive == 0;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    public void Play()
    {
        if (_particles.Length < Count) _particles = new Particle[Count];
        var origin = SceneObject.WorldPosition;
        for (int i = 0; i < Count; i++)
        {
            float ang = Next() * MathF.Tau;
            float speed = MinSpeed + (MaxSpeed - MinSpeed) * Next();
            _particles[i] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y),
                Velocity = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * speed,
                Age = 0,
                Life = Lifetime * (0.6f + 0.4f * Next()),
                Size = Size * (0.6f + 0.8f * Next()),
                Color = Colors.Length == 0 ? Color.White : Colors[i % Colors.Length],
            };
        }
        _alive = Count;
    }

    public void Stop() => _alive = 0;

    protected internal override void OnUpdate()
    {
        if (_alive == 0) return;
        float dt = Time.DeltaTime;
        int w = 0;
        for (int i = 0; i < _alive; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }
        _alive = w;
    }

    protected internal override void OnCopied(Component original)
    {
        _particles = Array.Empty<Particle>();
        _alive = 0;
    }

    // Decoration only, so a tiny local generator keeps bursts off the game's random sequence.
    private float Next()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / (float)0x1000000;
    }
}

public enum AnimationKind
{
    /// <summary>The z turn sweeps from <see cref="KeyframeAnimation.From"/> to <see cref="KeyframeAnimation.To"/> and back.</summary>
    RotationSweep,
    /// <summary>The scale breathes between From and To times the scale it had when the animation first began.</summary>
    ScalePulse,
    /// <summary>A steady turn of From degrees per second.</summary>
    Spin,
}

/// <summary>
/// A simple looping animation that can be switched off (it stops where it is, and leaves alone whatever
/// is set on its object while it is off) and on (it goes on from there).
/// </summary>
public sealed class KeyframeAnimation : Component
{
    private float _phase;
    private Vector3 _baseScale;
    private bool _haveBase;

    public AnimationKind Kind { get; set; } = AnimationKind.RotationSweep;
    public float From { get; set; }
    public float To { get; set; } = 1f;
    /// <summary>Seconds for one full cycle (there and back).</summary>
    public float Period { get; set; } = 1f;

    protected internal override void OnEnabled()
    {
        if (Kind == AnimationKind.ScalePulse && !_haveBase)
        {
            _baseScale = SceneObject.LocalScale;
            _haveBase = true;
        }
    }

    protected internal override void OnCopied(Component original)
    {
        // A copy starts its own cycle from its own scale.
        _phase = 0;
        _haveBase = false;
    }

    protected internal override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        switch (Kind)
        {
            case AnimationKind.Spin:
                SceneObject.LocalRotationZ += From * dt;
                return;
            case AnimationKind.RotationSweep:
                _phase = (_phase + dt / Math.Max(1e-4f, Period)) % 1f;
                SceneObject.LocalRotationZ = From + (To - From) * Triangle(_phase);
                return;
            case AnimationKind.ScalePulse:
                _phase = (_phase + dt / Math.Max(1e-4f, Period)) % 1f;
                float k = From + (To - From) * (0.5f - 0.5f * MathF.Cos(_phase * MathF.Tau));
                SceneObject.LocalScale = _baseScale * k;
                return;
        }
    }

    // 0 -> 1 -> 0 over one period, eased at the ends like a swinging needle.
    private static float Triangle(float p)
    {
        float t = p < 0.5f ? p * 2f : 2f - p * 2f;
        return t * t * (3f - 2f * t);
    }
}
