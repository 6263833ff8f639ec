using System.Numerics;

namespace Tamo.Engine;

/// <summary>
/// Emits, moves and draws particles. Particles are emitted over time (<see cref="RateOverTime"/>) and in
/// bursts, from a <see cref="Shape"/>, with start values that are constants, random ranges or curves over the
/// emitter's <see cref="Duration"/>; sizes, colours and velocities change over each particle's life. Every particle
/// is a quad facing the camera, drawn by camera in the scene or, with <see cref="DrawInUi"/>, among the UI at
/// <see cref="SortingOrder"/> (node positions are then screen pixels, as UI nodes have). All particles of all
/// systems that share a texture and blend draw as one batch where nothing else is drawn between them.
/// The particle store is made once for <see cref="MaxParticles"/>: a running system allocates nothing per frame.
/// </summary>
public sealed class ParticleSystem : Component
{
    private static readonly List<ParticleSystem> _drawnInScene = [];
    private const float PrewarmStep = 1f / 30f;
    private const float Gravity = 9.81f;
    private const int MaxParticlesLimit = 100_000;
    // Bounds on what one call may ask for, so a script cannot hang the frame.
    private const float MaxSimulateSeconds = 60f;
    private const int MaxBurstCycles = 1000;

    [Stored] private float _duration = 5f;
    [Stored] private bool _looping = true;
    [Stored] private bool _prewarm;
    [Stored] private float _startDelay;
    [Stored] private ParticleValue _startLifetime = new(5f);
    [Stored] private ParticleValue _startSpeed = new(5f);
    [Stored] private ParticleValue _startSize = new(1f);
    [Stored] private ParticleValue _startRotation = new(0f);
    [Stored] private ParticleValue _angularVelocity = new(0f);
    [Stored] private ParticleColor _startColor = new();
    [Stored] private float _gravityModifier;
    [Stored] private ParticleSpace _simulationSpace = ParticleSpace.Local;
    [Stored] private float _simulationSpeed = 1f;
    [Stored] private bool _unscaledTime;
    [Stored] private int _maxParticles = 1000;
    [Stored] private bool _playOnEnable = true;
    [Stored] private uint _seed;
    [Stored] private ParticleValue _rateOverTime = new(10f);
    [Stored] private List<ParticleBurst> _bursts = [];
    [Stored] private ParticleShape _shape = new();
    [Stored] private ParticleCurve? _sizeOverLifetime;
    [Stored] private ParticleGradient? _colorOverLifetime;
    [Stored] private Vector3 _velocityOverLifetime;
    [Stored] private ParticleCurve? _velocityCurve;
    [Stored] private Texture? _texture;
    [Stored] private int _sheetColumns = 1;
    [Stored] private int _sheetRows = 1;
    [Stored] private float _sheetCycles = 1f;
    [Stored] private bool _sheetRandomStart;
    [Stored] private ParticleBlend _blend;
    [Stored] private int _sortingOrder;
    [Stored] private bool _drawInUi;

    private Particle[] _particles = [];
    private int _count;
    private ParticleRandom _random;
    private float _time;
    private float _delayLeft;
    private float _rateCarry;
    private bool _playing;
    private bool _emitting;
    private bool _paused;
    private UiSource? _uiSource;

    /// <summary>Seconds of one emitter cycle.</summary>
    public float Duration { get => _duration; set => _duration = float.IsFinite(value) ? Math.Max(0.01f, value) : 5f; }

    /// <summary>Start a new cycle when one ends; otherwise emission stops after <see cref="Duration"/>.</summary>
    public bool Looping { get => _looping; set => _looping = value; }

    /// <summary>A looping system starts as if it had already run one whole cycle (at most 60 s of it).</summary>
    public bool Prewarm { get => _prewarm; set => _prewarm = value; }

    /// <summary>Seconds between <see cref="Play"/> and the first emission.</summary>
    public float StartDelay { get => _startDelay; set => _startDelay = Math.Max(0f, value); }

    /// <summary>Seconds a particle lives.</summary>
    public ParticleValue StartLifetime { get => _startLifetime; set => _startLifetime = value ?? new ParticleValue(5f); }

    /// <summary>Units (pixels among the UI) per second along the shape's direction.</summary>
    public ParticleValue StartSpeed { get => _startSpeed; set => _startSpeed = value ?? new ParticleValue(0f); }

    /// <summary>Width and height of the quad.</summary>
    public ParticleValue StartSize { get => _startSize; set => _startSize = value ?? new ParticleValue(1f); }

    /// <summary>Degrees.</summary>
    public ParticleValue StartRotation { get => _startRotation; set => _startRotation = value ?? new ParticleValue(0f); }

    /// <summary>Degrees per second a particle turns.</summary>
    public ParticleValue AngularVelocity { get => _angularVelocity; set => _angularVelocity = value ?? new ParticleValue(0f); }

    /// <summary>The colour a particle starts with.</summary>
    public ParticleColor StartColor { get => _startColor; set => _startColor = value ?? new ParticleColor(); }

    /// <summary>Multiplies 9.81 units per second² of downward (-y) pull.</summary>
    public float GravityModifier { get => _gravityModifier; set => _gravityModifier = value; }

    /// <summary>Whether live particles move with the node.</summary>
    public ParticleSpace SimulationSpace { get => _simulationSpace; set => _simulationSpace = value; }

    /// <summary>This system's own time scale (1 = normal speed).</summary>
    public float SimulationSpeed { get => _simulationSpeed; set => _simulationSpeed = Math.Max(0f, value); }

    /// <summary>Run on unscaled time, so a paused game (time scale 0) still shows it moving.</summary>
    public bool UseUnscaledTime { get => _unscaledTime; set => _unscaledTime = value; }

    /// <summary>The most particles alive at once (0..100,000); emission beyond it is dropped. Changing it clears the particles.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            int v = Math.Clamp(value, 0, MaxParticlesLimit);
            if (v == _maxParticles) return;
            _maxParticles = v;
            _particles = new Particle[v];
            _count = 0;
        }
    }

    /// <summary>Play whenever the component becomes enabled on an active node.</summary>
    public bool PlayOnEnable { get => _playOnEnable; set => _playOnEnable = value; }

    /// <summary>A fixed seed makes every play emit the same particles; 0 draws a new seed each play.</summary>
    public uint Seed { get => _seed; set => _seed = value; }

    /// <summary>Particles per second while emitting (read at the emitter's time when a curve).</summary>
    public ParticleValue RateOverTime { get => _rateOverTime; set => _rateOverTime = value ?? new ParticleValue(0f); }

    /// <summary>The bursts of each cycle.</summary>
    public List<ParticleBurst> Bursts => _bursts;

    /// <summary>Where particles appear and which way they go.</summary>
    public ParticleShape Shape { get => _shape; set => _shape = value ?? new ParticleShape(); }

    /// <summary>Multiplies the start size over each particle's life; none keeps it.</summary>
    public ParticleCurve? SizeOverLifetime { get => _sizeOverLifetime; set => _sizeOverLifetime = value; }

    /// <summary>Multiplies the start colour over each particle's life; none keeps it.</summary>
    public ParticleGradient? ColorOverLifetime { get => _colorOverLifetime; set => _colorOverLifetime = value; }

    /// <summary>A velocity added to each particle's own, in the simulation space, scaled by <see cref="VelocityCurve"/>.</summary>
    public Vector3 VelocityOverLifetime { get => _velocityOverLifetime; set => _velocityOverLifetime = value; }

    /// <summary>Scales <see cref="VelocityOverLifetime"/> over each particle's life; none is 1.</summary>
    public ParticleCurve? VelocityCurve { get => _velocityCurve; set => _velocityCurve = value; }

    /// <summary>The particle texture (white squares without one).</summary>
    public Texture? Texture { get => _texture; set => _texture = value; }

    /// <summary>Columns of the sprite sheet in <see cref="Texture"/>; 1 for a plain texture.</summary>
    public int SheetColumns { get => _sheetColumns; set => _sheetColumns = Math.Max(1, value); }

    /// <summary>Rows of the sprite sheet.</summary>
    public int SheetRows { get => _sheetRows; set => _sheetRows = Math.Max(1, value); }

    /// <summary>How many times a particle runs through the sheet's frames in its life (0 holds its first frame).</summary>
    public float SheetCycles { get => _sheetCycles; set => _sheetCycles = Math.Max(0f, value); }

    /// <summary>Each particle starts on a random frame of the sheet.</summary>
    public bool SheetRandomStart { get => _sheetRandomStart; set => _sheetRandomStart = value; }

    /// <summary>How particles mix with what lies under them.</summary>
    public ParticleBlend Blend { get => _blend; set => _blend = value; }

    /// <summary>Draw order among blended things in the scene, or among UI layers with <see cref="DrawInUi"/>.</summary>
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>Draw among the UI at <see cref="SortingOrder"/> instead of through the cameras.</summary>
    public bool DrawInUi
    {
        get => _drawInUi;
        set
        {
            if (_drawInUi == value) return;
            bool live = IsActiveAndEnabled;
            if (live) Unregister();
            _drawInUi = value;
            if (live) Register();
        }
    }

    /// <summary>How many particles are alive.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles (valid until the next step).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>From <see cref="Play"/> until emission has ended (by <see cref="Stop"/> or the end of a one-cycle system) and the last particle died; not while paused.</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>Paused by <see cref="Pause"/>: particles hold still and nothing is emitted.</summary>
    public bool IsPaused => _paused;

    /// <summary>Whether new particles are being emitted.</summary>
    public bool IsEmitting => _playing && _emitting;

    /// <summary>Playing, paused, or with particles still alive.</summary>
    public bool HasLife => _playing || _count > 0;

    /// <summary>Starts from the beginning of a cycle (resumes a paused system); live particles stay.</summary>
    public void Play()
    {
        if (_paused) { _paused = false; return; }
        EnsureStore();
        _random = new ParticleRandom(_seed != 0 ? _seed : (uint)Random.Shared.Next(1, int.MaxValue));
        _time = 0f;
        _rateCarry = 0f;
        _delayLeft = _startDelay;
        _playing = true;
        _emitting = true;
        if (_prewarm && _looping)
        {
            _delayLeft = 0f;
            float warm = Math.Min(_duration, MaxSimulateSeconds);
            for (float t = 0f; t < warm; t += PrewarmStep) Advance(Math.Min(PrewarmStep, warm - t));
        }
    }

    /// <summary>Stops emitting; live particles finish their lives, or vanish at once with <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _paused = false;
        if (clear) Clear();
        if (_count == 0) _playing = false;
    }

    /// <summary>Holds everything still until <see cref="Play"/> or <see cref="Resume"/>.</summary>
    public void Pause()
    {
        if (_playing || _count > 0) _paused = true;
    }

    /// <summary>Continues after <see cref="Pause"/>.</summary>
    public void Resume() => _paused = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (up to <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        EnsureStore();
        if (!_playing && _count == 0) _random = new ParticleRandom(_seed != 0 ? _seed : (uint)Random.Shared.Next(1, int.MaxValue));
        EmitNow(count);
    }

    /// <summary>Runs the system forward by <paramref name="seconds"/> (at most 60) of its own time at once, in steps of 1/30 s.</summary>
    public void Simulate(float seconds)
    {
        EnsureStore();
        seconds = float.IsFinite(seconds) ? Math.Clamp(seconds, 0f, MaxSimulateSeconds) : 0f;
        for (float t = 0f; t < seconds; t += PrewarmStep) Advance(Math.Min(PrewarmStep, seconds - t));
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        Register();
        if (_playOnEnable) Play();
    }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        Unregister();
        _playing = _emitting = _paused = false;
        _count = 0;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_paused || !HasLife) return;
        float dt = (_unscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime) * _simulationSpeed;
        if (dt > 0f) Advance(dt);
    }

    private void EnsureStore()
    {
        if (_particles.Length != _maxParticles) { _particles = new Particle[_maxParticles]; _count = 0; }
    }

    private void Register()
    {
        if (_drawInUi) RenderFrame.AddOverlaySource(_uiSource ??= new UiSource(this));
        else _drawnInScene.Add(this);
    }

    private void Unregister()
    {
        if (_uiSource != null) RenderFrame.RemoveOverlaySource(_uiSource);
        _drawnInScene.Remove(this);
    }

    private void Advance(float dt)
    {
        AgeAndMove(dt);
        if (!_playing) return;
        if (_emitting)
        {
            if (_delayLeft > 0f)
            {
                _delayLeft -= dt;
                if (_delayLeft > 0f) return;
                dt = -_delayLeft;
                _delayLeft = 0f;
            }
            EmitOver(dt);
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    private void AgeAndMove(float dt)
    {
        var gravity = new Vector3(0f, -Gravity * _gravityModifier * dt, 0f);
        if (_simulationSpace == ParticleSpace.Local && gravity != Vector3.Zero && !IsDestroyed) gravity = Node.InverseTransformDirection(gravity);
        var p = _particles;
        for (int i = 0; i < _count; i++)
        {
            ref var q = ref p[i];
            q.Age += dt;
            if (q.Age >= q.Lifetime)
            {
                // The last one fills the gap, so removing costs nothing and the store stays packed.
                p[i] = p[--_count];
                i--;
                continue;
            }
            q.Velocity += gravity;
            var extra = _velocityOverLifetime;
            if (extra != Vector3.Zero && _velocityCurve != null) extra *= _velocityCurve.Evaluate(q.NormalizedAge);
            q.Position += (q.Velocity + extra) * dt;
            q.Rotation += q.AngularVelocity * dt;
        }
    }

    // Emission over [time, time + dt) of the cycle, wrapping into the next cycle when looping.
    private void EmitOver(float dt)
    {
        while (dt > 0f && _emitting)
        {
            float end = Math.Min(_time + dt, _duration);
            float span = end - _time;
            // What is left of the step can be too small to move the cycle's time at all.
            if (span <= 0f && end < _duration) break;
            float rate = _rateOverTime.Evaluate(_time / _duration, _random.Next01());
            _rateCarry += Math.Max(0f, rate) * span;
            int n = (int)_rateCarry;
            _rateCarry -= n;
            n += BurstsIn(_time, end);
            if (n > 0) EmitNow(n);
            dt -= span;
            _time = end;
            if (_time >= _duration)
            {
                if (_looping) _time = 0f;
                else _emitting = false;
            }
        }
    }

    // Bursts due in [from, to) of the cycle; one at the very end of the cycle fires with the span that reaches it.
    private int BurstsIn(float from, float to)
    {
        int n = 0;
        foreach (var b in _bursts)
        {
            int cycles = Math.Clamp(b.Cycles, 1, MaxBurstCycles);
            for (int c = 0; c < cycles; c++)
            {
                float at = b.Time + c * Math.Max(0f, b.Interval);
                if ((at >= from && at < to) || (at == to && to >= _duration)) n += Math.Max(0, b.Count);
            }
        }
        return n;
    }

    private void EmitNow(int n)
    {
        float t = _time / _duration;
        bool world = _simulationSpace == ParticleSpace.World;
        var m = world ? Node.LocalToWorldMatrix : Matrix4x4.Identity;
        int frames = _sheetColumns * _sheetRows;
        for (int k = 0; k < n && _count < _particles.Length; k++)
        {
            ShapePoint(out var pos, out var dir);
            float speed = _startSpeed.Evaluate(t, _random.Next01());
            var vel = dir * speed;
            if (world)
            {
                pos = Vector3.Transform(pos, m);
                vel = Vector3.TransformNormal(vel, m);
            }
            _particles[_count++] = new Particle
            {
                Position = pos,
                Velocity = vel,
                Lifetime = Math.Max(1e-4f, _startLifetime.Evaluate(t, _random.Next01())),
                StartSize = _startSize.Evaluate(t, _random.Next01()),
                Rotation = _startRotation.Evaluate(t, _random.Next01()),
                AngularVelocity = _angularVelocity.Evaluate(t, _random.Next01()),
                StartColor = _startColor.Evaluate(t, _random.Next01()),
                StartFrame = _sheetRandomStart && frames > 1 ? (int)(_random.Next01() * frames) : 0,
            };
        }
    }

    private void ShapePoint(out Vector3 pos, out Vector3 dir)
    {
        var s = _shape;
        switch (s.Kind)
        {
            case ParticleShapeKind.Circle:
            {
                float a = _random.Next01() * MathF.Tau;
                float r = s.FromRim ? s.Radius : s.Radius * MathF.Sqrt(_random.Next01());
                dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                pos = dir * r;
                return;
            }
            case ParticleShapeKind.Sphere:
            {
                float z = _random.Range(-1f, 1f), a = _random.Next01() * MathF.Tau, ring = MathF.Sqrt(1f - z * z);
                dir = new Vector3(ring * MathF.Cos(a), ring * MathF.Sin(a), z);
                float r = s.FromRim ? s.Radius : s.Radius * MathF.Cbrt(_random.Next01());
                pos = dir * r;
                return;
            }
            case ParticleShapeKind.Cone:
            {
                float a = _random.Next01() * MathF.Tau;
                float f = s.FromRim ? 1f : MathF.Sqrt(_random.Next01());
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                pos = radial * (s.Radius * f);
                // Particles from farther out lean farther out, up to the cone's angle at the rim.
                float tilt = Math.Clamp(s.Angle, 0f, 90f) * (MathF.PI / 180f) * f;
                dir = Vector3.Normalize(radial * MathF.Sin(tilt) + new Vector3(0f, 0f, MathF.Cos(tilt)));
                return;
            }
            case ParticleShapeKind.Box:
                pos = new Vector3(_random.Range(-0.5f, 0.5f) * s.BoxSize.X, _random.Range(-0.5f, 0.5f) * s.BoxSize.Y, _random.Range(-0.5f, 0.5f) * s.BoxSize.Z);
                dir = Vector3.UnitZ;
                return;
            case ParticleShapeKind.Edge:
                pos = new Vector3(_random.Range(-0.5f, 0.5f) * s.Length, 0f, 0f);
                dir = Vector3.UnitY;
                return;
            default:
                pos = Vector3.Zero;
                dir = Vector3.UnitY;
                return;
        }
    }

    /// <summary>Adds every scene system's particles to a camera's list, as quads facing the camera.</summary>
    internal static void AddVisible(DrawList list, int cullingMask, Vector3 right, Vector3 up)
    {
        foreach (var s in _drawnInScene)
        {
            if (s._count == 0 || (cullingMask & (1 << s.Node.Layer)) == 0) continue;
            s.AddQuads(list, right, up, screenHeight: 0f);
        }
    }

    // Quads of the live particles; with a screen height, in overlay pixels (y down) from UI-space positions.
    private void AddQuads(DrawList list, Vector3 right, Vector3 up, float screenHeight)
    {
        bool ui = screenHeight > 0f;
        bool local = _simulationSpace == ParticleSpace.Local;
        var m = Node.LocalToWorldMatrix;
        float scale = local ? Node.LossyScale.X : 1f;
        var texture = _texture is { IsDisposed: false } t ? t : null;
        var shader = _blend == ParticleBlend.Additive ? ShaderKind.SpriteAdditive : ShaderKind.Sprite;
        int columns = _sheetColumns, frames = _sheetColumns * _sheetRows;
        float fw = 1f / _sheetColumns, fh = 1f / _sheetRows;
        var quad = new Quad { Texture = texture, Shader = shader, Uv = new Rect(0f, 0f, 1f, 1f) };
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            float life = p.NormalizedAge;
            float half = 0.5f * scale * p.StartSize * (_sizeOverLifetime?.Evaluate(life) ?? 1f);
            if (half <= 0f) continue;
            var color = p.StartColor;
            if (_colorOverLifetime != null) color *= _colorOverLifetime.Evaluate(life);
            if (color.A <= 0f) continue;
            var c = local ? Vector3.Transform(p.Position, m) : p.Position;
            float rad = p.Rotation * (MathF.PI / 180f);
            float cos = MathF.Cos(rad) * half, sin = MathF.Sin(rad) * half;
            Vector3 r, u;
            if (ui)
            {
                // Overlay pixels run y down; a positive rotation still turns anticlockwise on screen.
                c = new Vector3(c.X, screenHeight - c.Y, 0f);
                r = new Vector3(cos, -sin, 0f);
                u = new Vector3(-sin, -cos, 0f);
            }
            else
            {
                r = right * cos + up * sin;
                u = up * cos - right * sin;
            }
            quad.P0 = c - r + u;
            quad.P1 = c + r + u;
            quad.P2 = c + r - u;
            quad.P3 = c - r - u;
            quad.Color = color;
            if (frames > 1)
            {
                int f = (p.StartFrame + (int)(life * _sheetCycles * frames)) % frames;
                quad.Uv = new Rect(f % columns * fw, f / columns * fh, fw, fh);
            }
            list.AddQuad(quad, _sortingOrder);
        }
    }

    private sealed class UiSource(ParticleSystem system) : IOverlaySource
    {
        public void SubmitOverlay(DrawList overlay)
        {
            if (system._count > 0) system.AddQuads(overlay, Vector3.UnitX, Vector3.UnitY, Display.Height);
        }
    }

    /// <summary>Forgets the systems drawn in the scene; part of the host's reset.</summary>
    internal static void Reset() => _drawnInScene.Clear();
}
