/*
 * Simulates particles on the CPU and turns them into textured quads. Update, once per frame, and
 * Simulate, on request, both feed time steps to Advance, which ages and moves the live particles,
 * runs the cycle clock and calls EmitOne for each birth that is due. EmitOne takes a start point
 * and direction from ShapePoint and reads its other start values from the main module's curves and
 * gradients. The live particles fill the front of one shared array, in no lasting order. The
 * renderer copies them out with GetParticles and derives size, colour and sheet tile from each
 * particle's age.
 */
using Engine.Rendering;

namespace Engine
{
    public enum ParticleSystemCurveMode { Constant = 0, Curve = 1, TwoCurves = 2, TwoConstants = 3 }
    public enum ParticleSystemGradientMode { Color = 0, Gradient = 1, TwoColors = 2, TwoGradients = 3, RandomColor = 4 }
    public enum ParticleSystemSimulationSpace { Local = 0, World = 1, Custom = 2 }
    public enum ParticleSystemScalingMode { Hierarchy = 0, Local = 1, Shape = 2 }
    public enum ParticleSystemShapeType { Sphere = 0, Hemisphere = 2, Cone = 4, Box = 5, Circle = 10, Edge = 12, Rectangle = 18 }
    public enum ParticleSystemAnimationType { WholeSheet = 0, SingleRow = 1, Sprites = 2 }
    public enum ParticleSystemStopBehavior { StopEmittingAndClear = 0, StopEmitting = 1 }
    public enum ParticleSystemRenderMode { Billboard = 0, Stretch = 1, HorizontalBillboard = 2, VerticalBillboard = 3, Mesh = 4, None = 5 }

    public struct GradientColorKey
    {
        public Color color; public float time;
        public GradientColorKey(Color col, float time) { color = col; this.time = time; }
    }

    public struct GradientAlphaKey
    {
        public float alpha; public float time;
        public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
    }

    /// <summary>Colour keys and alpha keys, each interpolated linearly over 0..1.</summary>
    public sealed class Gradient
    {
        public GradientColorKey[] colorKeys { get; set; } = { new(new Color(1, 1, 1, 1), 0), new(new Color(1, 1, 1, 1), 1) };
        public GradientAlphaKey[] alphaKeys { get; set; } = { new(1, 0), new(1, 1) };

        /// <summary>
        /// Sorts copies of both arrays by time, because Evaluate searches forward for the first key
        /// at or after the given time. The property setters do not sort, so arrays assigned there
        /// must already ascend.
        /// </summary>
        public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
        {
            this.colorKeys = colorKeys.OrderBy(k => k.time).ToArray();
            this.alphaKeys = alphaKeys.OrderBy(k => k.time).ToArray();
        }

        /// <summary>
        /// Colour and alpha run on separate tracks with their own key times. Before the first key
        /// and after the last, the end key's value holds; an empty track gives white or full alpha.
        /// </summary>
        public Color Evaluate(float time)
        {
            Color c = new(1, 1, 1, 1);
            var ck = colorKeys;
            if (ck.Length > 0)
            {
                if (time <= ck[0].time) c = ck[0].color;
                else if (time >= ck[^1].time) c = ck[^1].color;
                else
                    for (int i = 0; i + 1 < ck.Length; i++)
                        if (time <= ck[i + 1].time)
                        {
                            // Position between the two neighbouring keys: with keys at 0.2 and
                            // 0.6, time 0.3 gives 0.25. The lower bound on the divisor keeps the
                            // result finite when two keys almost coincide.
                            float t = (time - ck[i].time) / Math.Max(1e-6f, ck[i + 1].time - ck[i].time);
                            c = Color.Lerp(ck[i].color, ck[i + 1].color, t);
                            break;
                        }
            }
            var ak = alphaKeys;
            float a = 1;
            if (ak.Length > 0)
            {
                if (time <= ak[0].time) a = ak[0].alpha;
                else if (time >= ak[^1].time) a = ak[^1].alpha;
                else
                    for (int i = 0; i + 1 < ak.Length; i++)
                        if (time <= ak[i + 1].time)
                        {
                            float t = (time - ak[i].time) / Math.Max(1e-6f, ak[i + 1].time - ak[i].time);
                            a = Mathf.Lerp(ak[i].alpha, ak[i + 1].alpha, t);
                            break;
                        }
            }
            // The alpha track replaces whatever alpha the colour keys carried.
            c.a = a;
            return c;
        }
    }

    /// <summary>A value that is a constant, a curve, or random between two constants or two curves.</summary>
    public struct MinMaxCurve
    {
        /// <summary>
        /// Decides which of the fields below Evaluate reads; the others may hold values without
        /// effect.
        /// </summary>
        public ParticleSystemCurveMode mode;
        public float constant, constantMin, constantMax;
        public AnimationCurve? curve, curveMin, curveMax;
        /// <summary>
        /// Scales the two curve modes only; the constant modes ignore it.
        /// </summary>
        public float curveMultiplier;

        public MinMaxCurve(float constant) : this() { mode = ParticleSystemCurveMode.Constant; this.constant = constant; constantMax = constant; curveMultiplier = 1; }
        public MinMaxCurve(float multiplier, AnimationCurve curve) : this() { mode = ParticleSystemCurveMode.Curve; curveMultiplier = multiplier; this.curve = curve; curveMax = curve; }
        public MinMaxCurve(float min, float max) : this() { mode = ParticleSystemCurveMode.TwoConstants; constantMin = min; constantMax = max; curveMultiplier = 1; }
        public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max) : this() { mode = ParticleSystemCurveMode.TwoCurves; curveMultiplier = multiplier; curveMin = min; curveMax = max; curve = max; }

        /// <summary>
        /// Lets a plain number be assigned wherever a curve is expected, as the module defaults do.
        /// </summary>
        public static implicit operator MinMaxCurve(float constant) => new(constant);

        /// <summary>
        /// Uses lerp factor 1, which picks the upper end of the random modes: constants 2 and 5
        /// give 5.
        /// </summary>
        public readonly float Evaluate(float time) => Evaluate(time, 1);

        /// <summary>
        /// The lerp factor chooses a point between minimum and maximum. Callers pass a random draw
        /// from 0 to 1, either fresh at birth or the one stored in the particle.
        /// </summary>
        public readonly float Evaluate(float time, float lerpFactor)
        {
            // In the curve modes a multiplier of 0, as in a struct whose fields were set by hand,
            // counts as 1 so that the curve still shows.
            float m = curveMultiplier == 0 && mode is ParticleSystemCurveMode.Curve or ParticleSystemCurveMode.TwoCurves ? 1 : curveMultiplier;
            // A missing curve yields 0 instead of failing. With multiplier 2, a curve that reads
            // 0.5 at this time gives 1.
            return mode switch
            {
                ParticleSystemCurveMode.Constant => constant,
                ParticleSystemCurveMode.TwoConstants => Mathf.Lerp(constantMin, constantMax, lerpFactor),
                ParticleSystemCurveMode.Curve => (curve ?? curveMax)?.Evaluate(time) * m ?? 0,
                _ => Mathf.Lerp(curveMin?.Evaluate(time) ?? 0, curveMax?.Evaluate(time) ?? 0, lerpFactor) * m,
            };
        }
    }

    /// <summary>
    /// Colour counterpart of MinMaxCurve: the mode selects the fields that Evaluate reads.
    /// </summary>
    public struct MinMaxGradient
    {
        public ParticleSystemGradientMode mode;
        public Color color, colorMin, colorMax;
        public Gradient? gradient, gradientMin, gradientMax;

        public MinMaxGradient(Color color) : this() { mode = ParticleSystemGradientMode.Color; this.color = color; colorMax = color; }
        public MinMaxGradient(Color min, Color max) : this() { mode = ParticleSystemGradientMode.TwoColors; colorMin = min; colorMax = max; }
        public MinMaxGradient(Gradient gradient) : this() { mode = ParticleSystemGradientMode.Gradient; this.gradient = gradient; gradientMax = gradient; }
        public static implicit operator MinMaxGradient(Color color) => new(color);

        /// <summary>
        /// The last arm, which serves RandomColor, reads the gradient at the lerp factor instead of
        /// the time, so a particle with a fixed factor keeps one colour for life. Missing gradients
        /// count as white.
        /// </summary>
        public readonly Color Evaluate(float time, float lerpFactor = 1) => mode switch
        {
            ParticleSystemGradientMode.Color => color,
            ParticleSystemGradientMode.TwoColors => Color.Lerp(colorMin, colorMax, lerpFactor),
            ParticleSystemGradientMode.Gradient => (gradient ?? gradientMax)?.Evaluate(time) ?? new Color(1, 1, 1, 1),
            ParticleSystemGradientMode.TwoGradients => Color.Lerp(gradientMin?.Evaluate(time) ?? new Color(1, 1, 1, 1), gradientMax?.Evaluate(time) ?? new Color(1, 1, 1, 1), lerpFactor),
            _ => (gradient ?? gradientMax)?.Evaluate(lerpFactor) ?? new Color(1, 1, 1, 1),
        };
    }

    /// <summary>A live particle as <see cref="ParticleSystem.GetParticles"/> copies it out.</summary>
    public struct Particle
    {
        /// <summary>
        /// In the object's local space, or in world space when the main module simulates in World;
        /// the same holds for the velocity.
        /// </summary>
        public Vector3 position;
        public Vector3 velocity;
        /// <summary>
        /// Seconds left, counted down by Advance; the particle is removed once this reaches 0 or
        /// less.
        /// </summary>
        public float remainingLifetime;
        public float startLifetime;
        public float startSize;
        /// <summary>
        /// Size is uniform, so reading repeats startSize on each axis and writing keeps only x.
        /// </summary>
        public Vector3 startSize3D { readonly get => new(startSize, startSize, startSize); set => startSize = value.x; }
        public Color32 startColor;
        /// <summary>Rotation about z, in degrees.</summary>
        public float rotation;
        public float angularVelocity;
        public uint randomSeed;
        /// <summary>
        /// Drawn once at birth and reused as the lerp factor of the over-lifetime modules. A new
        /// draw per frame would make colour and size flicker between their minimum and maximum.
        /// </summary>
        internal float random;

        /// <summary>
        /// Runs from 0 at birth to 1 at death: a start lifetime of 4 with 3 left gives 0.25. A
        /// lifetime of 0 or less counts as fully aged, which also avoids the division by zero.
        /// </summary>
        public readonly float normalizedAge => startLifetime <= 0 ? 1 : Mathf.Clamp01(1 - remainingLifetime / startLifetime);

        /// <summary>
        /// Multiplies the birth colour by the over-lifetime colour at the current age. The stored
        /// startColor stays unchanged, so the result can be recomputed each frame without
        /// accumulating.
        /// </summary>
        public readonly Color32 GetCurrentColor(ParticleSystem system)
        {
            Color c = startColor;
            var col = system.colorOverLifetime;
            if (col.enabled) c *= col.color.Evaluate(normalizedAge, random);
            return c;
        }

        /// <summary>
        /// The over-lifetime value is a factor on startSize, not a size of its own: start size 2
        /// and a curve value of 0.5 give 1.
        /// </summary>
        public readonly float GetCurrentSize(ParticleSystem system)
        {
            var s = system.sizeOverLifetime;
            return s.enabled ? startSize * s.size.Evaluate(normalizedAge, random) : startSize;
        }

        public readonly Vector3 GetCurrentSize3D(ParticleSystem system) { float s = GetCurrentSize(system); return new Vector3(s, s, s); }
    }

    /// <summary>
    /// A CPU particle system: emission over time and in bursts from a shape, lifetime, speed, size, colour and
    /// rotation at birth, colour and size over lifetime, and texture-sheet animation data. It plays on awake
    /// and advances each frame while playing; <see cref="Simulate"/> advances it by a given time and pauses it.
    /// </summary>
    public sealed class ParticleSystem : Behaviour
    {
        /// <summary>
        /// Settings are read afresh on every step and birth. A change to a start value therefore
        /// affects later births only, while gravity acts on living particles from the next step.
        /// </summary>
        [Serializable]
        public sealed class MainModule
        {
            internal MainModule() { }
            /// <summary>
            /// Length of one emission cycle in seconds. With 0 or less, the start and rate curves
            /// are read at time 0.
            /// </summary>
            public float duration { get; set; } = 5;
            public bool loop { get; set; } = true;
            public bool prewarm { get; set; }
            public MinMaxCurve startDelay { get; set; } = 0;
            public MinMaxCurve startLifetime { get; set; } = 5;
            public MinMaxCurve startSpeed { get; set; } = 5;
            public MinMaxCurve startSize { get; set; } = 1;
            public MinMaxCurve startRotation { get; set; } = 0;
            public MinMaxGradient startColor { get; set; } = new Color(1, 1, 1, 1);
            /// <summary>
            /// Factor on 9.81 downwards along y. Each step evaluates it at time 0, so of a curve
            /// only the start value counts.
            /// </summary>
            public MinMaxCurve gravityModifier { get; set; } = 0;
            public ParticleSystemSimulationSpace simulationSpace { get; set; }
            public float simulationSpeed { get; set; } = 1;
            public bool useUnscaledTime { get; set; }
            public ParticleSystemScalingMode scalingMode { get; set; } = ParticleSystemScalingMode.Local;
            public bool playOnAwake { get; set; } = true;
            /// <summary>
            /// Births beyond this number are dropped, not queued. Lowering it does not by itself
            /// remove living particles.
            /// </summary>
            public int maxParticles { get; set; } = 1000;
            /// <summary>
            /// Writing replaces the whole curve by a constant. Reading evaluates at time 0 with the
            /// upper end, so constants 1 and 3 read as 3. The two properties below and the emission
            /// rate's multiplier work alike.
            /// </summary>
            public float startLifetimeMultiplier { get => startLifetime.Evaluate(0); set => startLifetime = value; }
            public float startSpeedMultiplier { get => startSpeed.Evaluate(0); set => startSpeed = value; }
            public float startSizeMultiplier { get => startSize.Evaluate(0); set => startSize = value; }
        }

        /// <summary>
        /// Emits a number of particles at one moment of the cycle; the number is drawn anew from
        /// minCount to maxCount, both included, each time the burst fires.
        /// </summary>
        public struct Burst
        {
            public float time; public short minCount, maxCount; public int cycleCount; public float repeatInterval;
            public Burst(float time, short count) { this.time = time; minCount = maxCount = count; cycleCount = 1; repeatInterval = 0.01f; }
            public Burst(float time, short minCount, short maxCount) { this.time = time; this.minCount = minCount; this.maxCount = maxCount; cycleCount = 1; repeatInterval = 0.01f; }
        }

        [Serializable]
        public sealed class EmissionModule
        {
            internal List<Burst> bursts = new();
            public bool enabled { get; set; } = true;
            public MinMaxCurve rateOverTime { get; set; } = 10;
            public float rateOverTimeMultiplier { get => rateOverTime.Evaluate(0); set => rateOverTime = value; }
            public int burstCount => bursts.Count;
            /// <summary>
            /// Copies the elements, so later changes to the caller's array have no effect here.
            /// </summary>
            public void SetBursts(Burst[] b) { bursts.Clear(); bursts.AddRange(b); }
            /// <summary>
            /// Gaps up to the index are filled with default bursts, whose counts of 0 emit nothing.
            /// Setting index 2 of an empty list thus leaves two silent entries before it.
            /// </summary>
            public void SetBurst(int index, Burst b) { while (bursts.Count <= index) bursts.Add(default); bursts[index] = b; }
            public Burst GetBurst(int index) => bursts[index];
        }

        /// <summary>
        /// Read by ShapePoint: position shifts each enabled shape, scale sizes Box and Rectangle,
        /// radius sizes the others, and angle in degrees applies to the cone alone.
        /// </summary>
        [Serializable]
        public sealed class ShapeModule
        {
            public bool enabled { get; set; } = true;
            public ParticleSystemShapeType shapeType { get; set; } = ParticleSystemShapeType.Cone;
            public float radius { get; set; } = 1;
            public float angle { get; set; } = 25;
            public Vector3 scale { get; set; } = Vector3.one;
            public Vector3 position { get; set; }
        }

        [Serializable]
        public sealed class ColorOverLifetimeModule
        {
            public bool enabled { get; set; }
            public MinMaxGradient color { get; set; } = new Color(1, 1, 1, 1);
        }

        [Serializable]
        public sealed class SizeOverLifetimeModule
        {
            public bool enabled { get; set; }
            public MinMaxCurve size { get; set; } = 1;
        }

        /// <summary>
        /// Read by SheetTile, which turns a particle's age into one tile of a texture divided into
        /// columns and rows.
        /// </summary>
        [Serializable]
        public sealed class TextureSheetAnimationModule
        {
            public bool enabled { get; set; }
            public int numTilesX { get; set; } = 1;
            public int numTilesY { get; set; } = 1;
            public ParticleSystemAnimationType animation { get; set; }
            /// <summary>
            /// A straight line from 0 to 1 makes the progress equal the age, so the sheet plays
            /// through once per cycle count.
            /// </summary>
            public MinMaxCurve frameOverTime { get; set; } = new(1, AnimationCurve.Linear(0, 0, 1, 1));
            public float frameOverTimeMultiplier { get; set; } = 1;
            public MinMaxCurve startFrame { get; set; } = 0;
            public int cycleCount { get; set; } = 1;
            public int rowIndex { get; set; }
            public bool useRandomRow { get; set; }
        }

        // Settable backing fields: a copied system (Instantiate) copies its modules member by member.
        private MainModule _main = new();
        private EmissionModule _emission = new();
        private ShapeModule _shape = new();
        private ColorOverLifetimeModule _colorOverLifetime = new();
        private SizeOverLifetimeModule _sizeOverLifetime = new();
        private TextureSheetAnimationModule _textureSheetAnimation = new();
        public MainModule main => _main;
        public EmissionModule emission => _emission;
        public ShapeModule shape => _shape;
        public ColorOverLifetimeModule colorOverLifetime => _colorOverLifetime;
        public SizeOverLifetimeModule sizeOverLifetime => _sizeOverLifetime;
        public TextureSheetAnimationModule textureSheetAnimation => _textureSheetAnimation;

        /// <summary>
        /// Only the first _count entries are alive; what lies behind them is stale and gets
        /// overwritten by later births. Removal moves the last particle into the gap, so an index
        /// does not identify a particle across steps.
        /// </summary>
        private Particle[] _particles = Array.Empty<Particle>();
        private int _count;
        /// <summary>
        /// _time is the position in the current cycle. _emitAcc carries the fraction of a particle
        /// still owed by the emission rate from one step to the next.
        /// </summary>
        private float _time, _emitAcc;
        /// <summary>
        /// _playing keeps the cycle running, _paused freezes Update without losing state, and
        /// _emitting allows automatic births. A one-shot system can be playing with emission
        /// already over while its last particles live out.
        /// </summary>
        private bool _playing, _paused, _emitting;
        /// <summary>
        /// Source of all draws for births, rates and burst counts. With the same seed, settings and
        /// steps the effect repeats exactly, so adding or reordering draws changes how seeded
        /// effects look.
        /// </summary>
        private System.Random _rng = new(12345);
        private uint _seed = 12345;

        public bool useAutoRandomSeed { get; set; } = true;
        public uint randomSeed
        {
            get => _seed;
            // Setting the seed also restarts the random sequence, even when the value is
            // unchanged.
            set { _seed = value; _rng = new System.Random((int)value); }
        }

        public int particleCount => _count;
        public bool isPlaying => _playing && !_paused;
        public bool isPaused => _paused;
        public bool isEmitting => _playing && _emitting && !_paused;
        public bool isStopped => !_playing && _count == 0;
        public float totalTime => _time;

        /// <summary>Time into the current cycle; writing jumps there without simulating.</summary>
        public float time
        {
            get => _time;
            // Negative times become 0. A time beyond the duration is accepted here and wrapped or
            // clamped by the next Advance.
            set => _time = Math.Max(0, value);
        }

        protected override void Awake()
        {
            base.Awake();
            // Overwrites a seed set earlier; turn useAutoRandomSeed off before this runs to keep a
            // chosen one.
            if (useAutoRandomSeed) randomSeed = (uint)Random.Range(1, int.MaxValue);
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            // Starts only an untouched system. One that was paused, for instance by Simulate, or
            // that already holds particles keeps its state when enabled.
            if (main.playOnAwake && !_paused && _count == 0 && !_playing) Play();
        }

        protected override void Update()
        {
            if (!isPlaying) return;
            // Simulation speed is applied here, so Simulate takes its time as given, unscaled.
            float dt = (main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * main.simulationSpeed;
            Advance(dt);
        }

        /// <summary>
        /// Stays true for a playing system with no particles yet, since emission may still produce
        /// some.
        /// </summary>
        public new bool IsAlive(bool withChildren = true) => _playing || _count > 0;

        public void Play(bool withChildren = true)
        {
            // The clock restarts only from the stopped state; calling this on a paused system
            // resumes where it was. Living particles are kept in either case.
            if (!_playing) { _time = 0; _emitAcc = 0; }
            _playing = true;
            _paused = false;
            _emitting = true;
        }

        public void Pause(bool withChildren = true) => _paused = true;

        /// <summary>
        /// Ends the cycle and clears the pause, so the next Play starts at time 0. Living particles
        /// are discarded only with StopEmittingAndClear.
        /// </summary>
        public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
        {
            _emitting = false;
            _playing = false;
            _paused = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) Clear();
        }

        /// <summary>
        /// Resetting the count is enough, and the array stays allocated for the next births.
        /// </summary>
        public void Clear(bool withChildren = true) => _count = 0;

        /// <summary>Advances by <paramref name="t"/> seconds (from the start when <paramref name="restart"/>),
        /// in steps of the fixed delta when <paramref name="fixedTimeStep"/>, then leaves the system paused.</summary>
        public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
        {
            if (restart)
            {
                _count = 0; _time = 0; _emitAcc = 0;
                // With a chosen seed, each restart replays the same sequence, so simulating to the
                // same time gives the same picture. An automatically seeded system continues its
                // sequence instead.
                if (!useAutoRandomSeed) _rng = new System.Random((int)_seed);
            }
            _playing = true;
            // Emission switches on for a restart or a system that has not begun. Continuing with
            // restart false leaves a finished one-shot finished.
            _emitting = _emitting || restart || _count == 0 && _time == 0;
            if (t > 0)
            {
                // The lower bound keeps a fixed delta of 0 from making the loop below stand still.
                // With a delta of 0.02, t = 0.05 runs as steps of 0.02, 0.02 and 0.01.
                float step = fixedTimeStep ? Math.Max(1e-4f, Time.fixedDeltaTime) : t;
                float left = t;
                int guard = 0;
                // Remainders up to 1e-6 are treated as rounding noise. The guard caps the work at
                // 100000 steps, which is 10 seconds of simulation at the smallest step of 1e-4.
                while (left > 1e-6f && guard++ < 100000)
                {
                    float dt = Math.Min(step, left);
                    Advance(dt);
                    left -= dt;
                }
            }
            // Without this the next Update would move the system on from the requested moment;
            // Play resumes it.
            _paused = true;
        }

        /// <summary>
        /// Births on demand, independent of the playing and emitting flags but still bound by
        /// maxParticles. A count of 0 or less does nothing.
        /// </summary>
        public void Emit(int count)
        {
            for (int i = 0; i < count; i++) EmitOne();
        }

        public int GetParticles(Particle[] particles) => GetParticles(particles, particles.Length, 0);

        public int GetParticles(Particle[] particles, int size, int offset = 0)
        {
            if (particles is null) return 0;
            // The offset counts in the living particles, while the output starts at index 0. With
            // 10 alive, offset 8 and size 5 copy 2; an offset past the end gives 0.
            int n = Math.Max(0, Math.Min(Math.Min(size, particles.Length), _count - offset));
            Array.Copy(_particles, offset, particles, 0, n);
            return n;
        }

        public void SetParticles(Particle[] particles, int size = -1, int offset = 0)
        {
            // A negative size stands for the whole array.
            if (size < 0) size = particles.Length;
            EnsureCapacity(offset + size);
            Array.Copy(particles, 0, _particles, offset, size);
            // Writing past the living particles extends them, up to maxParticles.
            _count = Math.Min(main.maxParticles, Math.Max(_count, offset + size));
            // Writing from offset 0 replaces the whole set, while a later offset only patches it:
            // with 10 alive, 4 written at 0 leave 4, but 4 written at 3 leave 10.
            if (offset + size < _count && offset == 0) _count = size;
        }

        private void EnsureCapacity(int n)
        {
            // Doubling, with a minimum of 16, keeps births from reallocating each time: 0 grows to
            // 16, then 32. Existing entries survive the resize.
            if (_particles.Length < n) Array.Resize(ref _particles, Math.Max(n, Math.Max(16, _particles.Length * 2)));
        }

        /// <summary>
        /// One step: first age and move what lives, then advance the clock, then emit. Because
        /// births come last, a new particle is neither aged nor moved in the step that creates it.
        /// </summary>
        private void Advance(float dt)
        {
            if (dt <= 0) return;
            var m = main;
            // Age and move.
            float g = m.gravityModifier.Evaluate(0) * -9.81f;
            for (int i = 0; i < _count; i++)
            {
                ref var p = ref _particles[i];
                p.remainingLifetime -= dt;
                if (p.remainingLifetime <= 0)
                {
                    // The last living particle fills the gap, which avoids shifting the rest. It
                    // has not been aged in this step yet, so the index steps back to process it
                    // next; p must not be used after this, since it now refers to that particle.
                    _particles[i] = _particles[_count - 1];
                    _count--;
                    i--;
                    continue;
                }
                // Velocity changes before position, so gravity already counts in this step: from
                // rest with g = -9.81 and dt = 0.1, the velocity becomes -0.981 and the particle
                // drops 0.0981.
                p.velocity = new Vector3(p.velocity.x, p.velocity.y + g * dt, p.velocity.z);
                p.position += p.velocity * dt;
                p.rotation += p.angularVelocity * dt;
            }
            if (!_playing) return;

            // Kept because the rate curve is read at the start of the step and the burst test
            // needs both ends of the interval.
            float prev = _time;
            _time += dt;
            bool wrapped = false;
            if (_time >= m.duration)
            {
                // The overshoot carries into the new cycle: duration 5, time 4.9 and a step of 0.2
                // continue at 0.1. Resetting to 0 would lose a little time each cycle.
                if (m.loop) { _time = m.duration <= 0 ? 0 : _time % m.duration; wrapped = true; }
                else { _time = m.duration; }
            }
            if (_emitting && emission.enabled)
            {
                float norm = m.duration <= 0 ? 0 : Mathf.Clamp01(prev / m.duration);
                // Fractions add up until a whole particle is due. At rate 10 and steps of 0.016
                // each step owes 0.16, so the seventh reaches 1.12, emits one and keeps 0.12.
                _emitAcc += emission.rateOverTime.Evaluate(norm, (float)_rng.NextDouble()) * dt;
                int n = (int)_emitAcc;
                _emitAcc -= n;
                for (int i = 0; i < n; i++) EmitOne();
                foreach (var b in emission.bursts)
                {
                    // A burst fires when its time lies from prev up to but not including _time, so
                    // neighbouring steps do not fire it twice. After a wrap the interval has two
                    // pieces: going from 4.9 over 5 to 0.1 fires bursts at 4.95 and 0.05, but not
                    // one at 2. A step spanning several cycles still fires each burst at most
                    // once.
                    bool crossed = wrapped ? (b.time >= prev || b.time < _time) : (b.time >= prev && b.time < _time) || (prev == 0 && b.time == 0);
                    if (!crossed) continue;
                    // The upper bound of Next is exclusive, hence the + 1: counts 2 and 4 can give
                    // 2, 3 or 4.
                    int count = b.minCount == b.maxCount ? b.minCount : _rng.Next(b.minCount, b.maxCount + 1);
                    for (int i = 0; i < count; i++) EmitOne();
                }
            }
            // A one-shot stops emitting at its duration but stays playing until the last particle
            // dies, because Update advances only a playing system.
            if (!m.loop && _time >= m.duration)
            {
                _emitting = false;
                if (_count == 0) _playing = false;
            }
        }

        private float Rand() => (float)_rng.NextDouble();

        /// <summary>
        /// Creates one particle from the current settings and appends it to the living ones.
        /// Advance and Emit both come through here, so the limit and the lifetime check hold for
        /// either route.
        /// </summary>
        private void EmitOne()
        {
            var m = main;
            if (_count >= m.maxParticles) return;
            EnsureCapacity(_count + 1);
            // Start curves are read at the position in the cycle, not at the particle's age, which
            // is 0 here.
            float norm = m.duration <= 0 ? 0 : Mathf.Clamp01(_time / m.duration);
            var (pos, dir) = ShapePoint();
            float life = m.startLifetime.Evaluate(norm, Rand());
            // Each property takes its own draw, so a long life does not imply a high speed. The
            // order of the initialisers is the order of draws. Start rotation is given in radians
            // and stored in degrees.
            var p = new Particle
            {
                position = pos,
                velocity = dir * m.startSpeed.Evaluate(norm, Rand()),
                startLifetime = life,
                remainingLifetime = life,
                startSize = m.startSize.Evaluate(norm, Rand()),
                startColor = m.startColor.Evaluate(norm, Rand()),
                rotation = m.startRotation.Evaluate(norm, Rand()) * Mathf.Rad2Deg,
                randomSeed = (uint)_rng.Next(),
                random = Rand(),
            };
            // World particles are converted once at birth and then stay behind when the object
            // moves. Otherwise they remain local and the renderer applies the object's matrix each
            // frame.
            if (m.simulationSpace == ParticleSystemSimulationSpace.World)
            {
                var l2w = transform.localToWorldMatrix;
                p.position = l2w.MultiplyPoint3x4(p.position);
                p.velocity = l2w.MultiplyVector(p.velocity);
            }
            // A particle born without lifetime is dropped before it takes a slot, though its
            // random draws have been used.
            if (p.remainingLifetime <= 0) return;
            _particles[_count++] = p;
        }

        /// <summary>
        /// Returns a start point in local space and a direction of length 1, so startSpeed alone
        /// sets the local speed.
        /// </summary>
        private (Vector3 pos, Vector3 dir) ShapePoint()
        {
            var s = shape;
            // With the shape off, particles leave the origin along +z, and the module's position
            // is ignored too.
            if (!s.enabled) return (Vector3.zero, new Vector3(0, 0, 1));
            float r = s.radius;
            switch (s.shapeType)
            {
                case ParticleSystemShapeType.Sphere:
                case ParticleSystemShapeType.Hemisphere:
                {
                    var d = RandomDirection();
                    // Directions pointing to -z are mirrored, which folds the sphere onto its +z
                    // half and keeps the spread even.
                    if (s.shapeType == ParticleSystemShapeType.Hemisphere && d.z < 0) d = new Vector3(d.x, d.y, -d.z);
                    // The cube root spreads points evenly through the volume; a plain draw would
                    // crowd the centre. A draw of 0.5 lands at about 0.79 of the radius.
                    return (s.position + d * (r * MathF.Cbrt(Rand())), d);
                }
                case ParticleSystemShapeType.Circle:
                {
                    float a = Rand() * MathF.PI * 2;
                    var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                    // The square root spreads points evenly over the area: a draw of 0.25 lands at
                    // half the radius, which encloses a quarter of the disc.
                    return (s.position + d * (r * MathF.Sqrt(Rand())), d);
                }
                case ParticleSystemShapeType.Box:
                case ParticleSystemShapeType.Rectangle:
                {
                    var sc = s.scale;
                    // Centred on the position, so a scale of 2 covers -1 to 1 on that axis. A
                    // Rectangle stays at z 0 and takes one draw fewer.
                    var p = new Vector3((Rand() - 0.5f) * sc.x, (Rand() - 0.5f) * sc.y, s.shapeType == ParticleSystemShapeType.Box ? (Rand() - 0.5f) * sc.z : 0);
                    return (s.position + p, new Vector3(0, 0, 1));
                }
                case ParticleSystemShapeType.Edge:
                    // A line along x from -radius to +radius, with particles leaving along +y.
                    return (s.position + new Vector3((Rand() * 2 - 1) * r, 0, 0), new Vector3(0, 1, 0));
                // Also serves any shape type that has no case above.
                default:
                {
                    // Cone along +z: a point on the base disc, direction spread by the angle.
                    float a = Rand() * MathF.PI * 2, k = MathF.Sqrt(Rand());
                    var onDisc = new Vector3(MathF.Cos(a) * k, MathF.Sin(a) * k, 0);
                    // The clamp stays short of 90 degrees, where the tangent would grow without
                    // bound.
                    float spread = MathF.Tan(Math.Clamp(s.angle, 0, 89.9f) * Mathf.Deg2Rad);
                    // The tilt grows with distance from the centre: at 45 degrees a point on the
                    // rim leaves at 45 degrees outwards, while the centre goes straight along +z.
                    // The radius moves the start point only.
                    var d = new Vector3(onDisc.x * spread, onDisc.y * spread, 1).normalized;
                    return (s.position + onDisc * r, d);
                }
            }
        }

        private Vector3 RandomDirection()
        {
            // Drawing the height z evenly gives an even spread over the sphere's surface. q is the
            // radius of the circle at that height, 0.8 for z = 0.6; the bound at 0 protects the
            // root from rounding below zero.
            float z = Rand() * 2 - 1, a = Rand() * MathF.PI * 2, q = MathF.Sqrt(Math.Max(0, 1 - z * z));
            return new Vector3(q * MathF.Cos(a), q * MathF.Sin(a), z);
        }
    }

    /// <summary>Draws a particle system's particles as quads in the object's plane.</summary>
    public sealed class ParticleSystemRenderer : Renderer
    {
        /// <summary>The sheet tile a particle shows at its age (uv rectangle, tiles counted from the top left), for
        /// every renderer that draws sheets. Progress: the frame-over-time minimum curve, else its curve, read at
        /// the normalized age; else a positive constant less the remaining share of the life; else the age. It
        /// is repeated cycle-count times over the life (a count of 0 keeps the first frame) and wrapped into
        /// 0..1. A particle without a lifetime is at the end of it.</summary>
        public static Rect SheetTile(ParticleSystem.TextureSheetAnimationModule sheet, in Particle p)
        {
            // Tile counts under 1 act as 1, so the divisions and remainders below never meet a
            // zero.
            int tx = Math.Max(1, sheet.numTilesX), ty = Math.Max(1, sheet.numTilesY), frames = tx * ty;
            float remaining = p.startLifetime > 0 ? p.remainingLifetime / p.startLifetime : 0f;
            float age = 1 - remaining;
            var fot = sheet.frameOverTime;
            float progress;
            // The first source present decides, whatever the mode, and curveMultiplier is not
            // applied. A constant of 1 with a quarter of the life left gives 0.75, the same as the
            // age.
            if (fot.curveMin != null) progress = fot.curveMin.Evaluate(age);
            else if (fot.curve != null) progress = fot.curve.Evaluate(age);
            else if (fot.constant > 0) progress = fot.constant - remaining;
            else progress = age;
            progress *= sheet.cycleCount;
            // Keeps the fractional part: 2 cycles at age 0.75 give 1.5 and then 0.5. Floor also
            // brings negatives into range, so -0.25 becomes 0.75.
            progress -= MathF.Floor(progress);
            // A curve that returns NaN or infinity shows the first position, since converting such
            // a value to int has no useful result.
            if (!float.IsFinite(progress)) progress = 0;
            // SingleRow plays across one row and WholeSheet through all tiles. On a sheet of 4 by
            // 2 at progress 0.5, row 1 gives frame 2 + 4 = 6, the whole sheet frame 4.
            int frame = sheet.animation switch
            {
                ParticleSystemAnimationType.SingleRow => (int)MathF.Floor(progress * tx) + sheet.rowIndex * tx,
                ParticleSystemAnimationType.WholeSheet => (int)MathF.Floor(progress * frames),
                _ => 0,
            };
            // Wraps in both directions, because % keeps the sign in C#: row -1 on a 4 by 2 sheet
            // starts at frame -4, which becomes 4.
            frame = ((frame % frames) + frames) % frames;
            float w = 1f / tx, h = 1f / ty;
            int row = frame / tx;
            // Rows count from the top while v grows upwards, hence the subtraction: frame 6 on a 4
            // by 2 sheet gives x 0.5 and y 0, and the first row starts at y 0.5.
            return new Rect(w * (frame % tx), 1 - h * (row + 1), w, h);
        }

        public ParticleSystemRenderMode renderMode { get; set; }
        public float maxParticleSize { get; set; } = 0.5f;
        /// <summary>
        /// Scratch arrays kept between frames. This one only grows and may be longer than the
        /// particle count, unlike the mesh arrays below.
        /// </summary>
        private Particle[] _buf = Array.Empty<Particle>();
        private Vector3[] _v = Array.Empty<Vector3>();
        private Vector2[] _uv = Array.Empty<Vector2>();
        private Color32[] _c = Array.Empty<Color32>();
        private int[] _t = Array.Empty<int>();

        /// <summary>
        /// Rebuilds the whole mesh on each call from a copy of the living particles, four vertices
        /// and six indices apiece. Without a particle system on the object, or without particles,
        /// nothing is submitted.
        /// </summary>
        internal override void Render(RenderContext ctx)
        {
            var ps = GetComponent<ParticleSystem>();
            if (ps is null || ps.particleCount == 0 || renderMode == ParticleSystemRenderMode.None) return;
            int n = ps.particleCount;
            if (_buf.Length < n) _buf = new Particle[n];
            n = ps.GetParticles(_buf);
            // The arrays are passed on without a count, so they must fit exactly; longer ones
            // would still contain quads of dead particles. All four are sized together and may be
            // tested through one.
            if (_v.Length != n * 4) { _v = new Vector3[n * 4]; _uv = new Vector2[n * 4]; _c = new Color32[n * 4]; _t = new int[n * 6]; }
            for (int i = 0; i < n; i++)
            {
                var p = _buf[i];
                float h = p.GetCurrentSize(ps) * 0.5f;
                var c = p.GetCurrentColor(ps);
                int b = i * 4;
                // Corners go bottom left, top left, top right, bottom right, half a size from the
                // centre in the xy plane. The texture coordinates below must follow the same
                // order.
                _v[b] = p.position + new Vector3(-h, -h, 0); _v[b + 1] = p.position + new Vector3(-h, h, 0);
                _v[b + 2] = p.position + new Vector3(h, h, 0); _v[b + 3] = p.position + new Vector3(h, -h, 0);
                var r = ps.textureSheetAnimation.enabled ? SheetTile(ps.textureSheetAnimation, p) : new Rect(0, 0, 1, 1);
                _uv[b] = new Vector2(r.xMin, r.yMin); _uv[b + 1] = new Vector2(r.xMin, r.yMax);
                _uv[b + 2] = new Vector2(r.xMax, r.yMax); _uv[b + 3] = new Vector2(r.xMax, r.yMin);
                _c[b] = _c[b + 1] = _c[b + 2] = _c[b + 3] = c;
                int t = i * 6;
                // Two triangles share the diagonal from bottom left to top right. Particle 2 uses
                // vertices 8 to 11 and writes indices 12 to 17.
                _t[t] = b; _t[t + 1] = b + 1; _t[t + 2] = b + 2; _t[t + 3] = b; _t[t + 4] = b + 2; _t[t + 5] = b + 3;
            }
            // World-space particles already include the object's transform from their birth, so
            // applying it again would displace them.
            var m = ps.main.simulationSpace == ParticleSystemSimulationSpace.World ? Matrix4x4.identity : transform.localToWorldMatrix;
            var mat = sharedMaterial;
            // A missing material or texture falls back to plain white, which leaves the particle's
            // own colour unchanged.
            ctx.AddMesh(m, _v, _uv, _c, _t, new Color(1, 1, 1, 1), mat?.mainTexture ?? Texture2D.whiteTexture, mat, BlendMode.Additive);
        }
    }
}
