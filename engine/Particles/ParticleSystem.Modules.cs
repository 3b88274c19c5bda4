namespace Brindlow.Engine.Particles;

public sealed partial class ParticleSystem
{
    /// <summary>The settings every particle starts from, and how the system as a whole runs.</summary>
    [Serializable]
    public sealed class MainModule
    {
        [SerializeField] private float _duration = 5f;
        [SerializeField] private int _maxParticles = 1000;

        /// <summary>Length of one cycle in seconds (at least 0.05).</summary>
        public float Duration { get => _duration; set => _duration = float.IsFinite(value) ? MathF.Max(0.05f, value) : 5f; }

        /// <summary>Start the next cycle when one ends; otherwise emission stops after one cycle.</summary>
        [SerializeField] private bool _loop = true;
        public bool Loop { get => _loop; set => _loop = value; }

        /// <summary>Seconds between <see cref="Play"/> and the first emission.</summary>
        [SerializeField] private float _startDelay;
        public float StartDelay { get => _startDelay; set => _startDelay = value; }

        [SerializeField] private MinMaxCurve _startLifetime = 5f;

        public MinMaxCurve StartLifetime { get => _startLifetime; set => _startLifetime = value; }
        [SerializeField] private MinMaxCurve _startSpeed = 5f;
        public MinMaxCurve StartSpeed { get => _startSpeed; set => _startSpeed = value; }
        [SerializeField] private MinMaxCurve _startSize = 1f;
        public MinMaxCurve StartSize { get => _startSize; set => _startSize = value; }
        /// <summary>Degrees in the view plane.</summary>
        [SerializeField] private MinMaxCurve _startRotation = 0f;
        public MinMaxCurve StartRotation { get => _startRotation; set => _startRotation = value; }
        [SerializeField] private MinMaxGradient _startColor = Color.White;
        public MinMaxGradient StartColor { get => _startColor; set => _startColor = value; }

        /// <summary>Multiplier of the world's gravity, 9.81 units per second squared downward.</summary>
        [SerializeField] private float _gravityModifier;
        public float GravityModifier { get => _gravityModifier; set => _gravityModifier = value; }

        [SerializeField] private ParticleSystemSimulationSpace _simulationSpace = ParticleSystemSimulationSpace.Local;

        public ParticleSystemSimulationSpace SimulationSpace { get => _simulationSpace; set => _simulationSpace = value; }

        /// <summary>Live particles at most; emission beyond is dropped. Capped at <see cref="MaxParticlesLimit"/>.</summary>
        public int MaxParticles { get => _maxParticles; set => _maxParticles = Math.Clamp(value, 0, MaxParticlesLimit); }

        /// <summary>Start playing when the component is enabled.</summary>
        [SerializeField] private bool _playOnAwake = true;
        public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

        /// <summary>Simulate on the unscaled frame time (keeps running while the game is paused by time scale).</summary>
        [SerializeField] private bool _useUnscaledTime;
        public bool UseUnscaledTime { get => _useUnscaledTime; set => _useUnscaledTime = value; }

        /// <summary>Multiplier of the frame time.</summary>
        [SerializeField] private float _simulationSpeed = 1f;
        public float SimulationSpeed { get => _simulationSpeed; set => _simulationSpeed = value; }
    }

    /// <summary>How many particles are born: a rate per second over the cycle and bursts at set times.</summary>
    [Serializable]
    public sealed class EmissionModule
    {
        [SerializeField] private ParticleBurst[] _bursts = Array.Empty<ParticleBurst>();

        [SerializeField] private bool _enabled = true;

        public bool Enabled { get => _enabled; set => _enabled = value; }

        /// <summary>Particles per second, evaluated over the cycle's normalised time.</summary>
        [SerializeField] private MinMaxCurve _rateOverTime = 10f;
        public MinMaxCurve RateOverTime { get => _rateOverTime; set => _rateOverTime = value; }

        public int BurstCount => _bursts.Length;

        public ParticleBurst GetBurst(int index) => _bursts[index];

        /// <summary>Replaces the bursts (at most <see cref="MaxBursts"/>).</summary>
        public void SetBursts(params ParticleBurst[] bursts)
        {
            _bursts = (bursts ?? Array.Empty<ParticleBurst>()).Take(MaxBursts).ToArray();
        }

        internal ReadOnlySpan<ParticleBurst> Bursts => _bursts;
    }

    /// <summary>Where particles are born and which way they head.</summary>
    [Serializable]
    public sealed class ShapeModule
    {
        [SerializeField] private bool _enabled = true;
        public bool Enabled { get => _enabled; set => _enabled = value; }
        [SerializeField] private ParticleSystemShapeType _shapeType = ParticleSystemShapeType.Cone;
        public ParticleSystemShapeType ShapeType { get => _shapeType; set => _shapeType = value; }
        /// <summary>Cone opening, degrees from the axis (0..90).</summary>
        [SerializeField] private float _angle = 25f;
        public float Angle { get => _angle; set => _angle = value; }
        [SerializeField] private float _radius = 1f;
        public float Radius { get => _radius; set => _radius = value; }
        /// <summary>Part of the circle used, degrees (0..360).</summary>
        [SerializeField] private float _arc = 360f;
        public float Arc { get => _arc; set => _arc = value; }
        /// <summary>Box size.</summary>
        [SerializeField] private Vector3 _scale = Vector3.One;
        public Vector3 Scale { get => _scale; set => _scale = value; }
        /// <summary>Offset of the shape from the object.</summary>
        [SerializeField] private Vector3 _position;
        public Vector3 Position { get => _position; set => _position = value; }
    }

    /// <summary>A colour the start colour is multiplied by over each particle's life.</summary>
    [Serializable]
    public sealed class ColorOverLifetimeModule
    {
        [SerializeField] private bool _enabled;
        public bool Enabled { get => _enabled; set => _enabled = value; }
        [SerializeField] private MinMaxGradient _color = Brindlow.Engine.Color.White;
        public MinMaxGradient Color { get => _color; set => _color = value; }
    }

    /// <summary>A factor the start size is multiplied by over each particle's life.</summary>
    [Serializable]
    public sealed class SizeOverLifetimeModule
    {
        [SerializeField] private bool _enabled;
        public bool Enabled { get => _enabled; set => _enabled = value; }
        [SerializeField] private MinMaxCurve _size = 1f;
        public MinMaxCurve Size { get => _size; set => _size = value; }
    }

    /// <summary>Shows each particle as a tile of a sheet in the material's texture, stepping through tiles over its life.</summary>
    [Serializable]
    public sealed class TextureSheetAnimationModule
    {
        [SerializeField] private int _tilesX = 1;
        [SerializeField] private int _tilesY = 1;

        [SerializeField] private bool _enabled;

        public bool Enabled { get => _enabled; set => _enabled = value; }
        public int NumTilesX { get => _tilesX; set => _tilesX = Math.Clamp(value, 1, 64); }
        public int NumTilesY { get => _tilesY; set => _tilesY = Math.Clamp(value, 1, 64); }
        [SerializeField] private ParticleSystemAnimationType _animation = ParticleSystemAnimationType.WholeSheet;
        public ParticleSystemAnimationType Animation { get => _animation; set => _animation = value; }
        /// <summary>The row used by <see cref="ParticleSystemAnimationType.SingleRow"/>, from the top.</summary>
        [SerializeField] private int _rowIndex;
        public int RowIndex { get => _rowIndex; set => _rowIndex = value; }
        /// <summary>0..1 over the frames, over the particle's life.</summary>
        [SerializeField] private MinMaxCurve _frameOverTime = new(KeyedCurve.Linear(0f, 1f));
        public MinMaxCurve FrameOverTime { get => _frameOverTime; set => _frameOverTime = value; }
        /// <summary>The frame a particle starts on.</summary>
        [SerializeField] private MinMaxCurve _startFrame = 0f;
        public MinMaxCurve StartFrame { get => _startFrame; set => _startFrame = value; }
        /// <summary>How many times the frames run over one life.</summary>
        [SerializeField] private int _cycleCount = 1;
        public int CycleCount { get => _cycleCount; set => _cycleCount = value; }

        internal int FrameCount => Animation == ParticleSystemAnimationType.SingleRow ? _tilesX : _tilesX * _tilesY;
    }
}
