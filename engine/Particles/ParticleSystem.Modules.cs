namespace Brindlow.Engine.Particles;

public sealed partial class ParticleSystem
{
    /// <summary>The settings every particle starts from, and how the system as a whole runs.</summary>
    public sealed class MainModule
    {
        private float _duration = 5f;
        private int _maxParticles = 1000;

        /// <summary>Length of one cycle in seconds (at least 0.05).</summary>
        public float Duration { get => _duration; set => _duration = float.IsFinite(value) ? MathF.Max(0.05f, value) : 5f; }

        /// <summary>Start the next cycle when one ends; otherwise emission stops after one cycle.</summary>
        public bool Loop { get; set; } = true;

        /// <summary>Seconds between <see cref="Play"/> and the first emission.</summary>
        public float StartDelay { get; set; }

        public MinMaxCurve StartLifetime { get; set; } = 5f;
        public MinMaxCurve StartSpeed { get; set; } = 5f;
        public MinMaxCurve StartSize { get; set; } = 1f;
        /// <summary>Degrees in the view plane.</summary>
        public MinMaxCurve StartRotation { get; set; } = 0f;
        public MinMaxGradient StartColor { get; set; } = Color.White;

        /// <summary>Multiplier of the world's gravity, 9.81 units per second squared downward.</summary>
        public float GravityModifier { get; set; }

        public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;

        /// <summary>Live particles at most; emission beyond is dropped. Capped at <see cref="MaxParticlesLimit"/>.</summary>
        public int MaxParticles { get => _maxParticles; set => _maxParticles = Math.Clamp(value, 0, MaxParticlesLimit); }

        /// <summary>Start playing when the component is enabled.</summary>
        public bool PlayOnAwake { get; set; } = true;

        /// <summary>Simulate on the unscaled frame time (keeps running while the game is paused by time scale).</summary>
        public bool UseUnscaledTime { get; set; }

        /// <summary>Multiplier of the frame time.</summary>
        public float SimulationSpeed { get; set; } = 1f;
    }

    /// <summary>How many particles are born: a rate per second over the cycle and bursts at set times.</summary>
    public sealed class EmissionModule
    {
        private ParticleBurst[] _bursts = Array.Empty<ParticleBurst>();

        public bool Enabled { get; set; } = true;

        /// <summary>Particles per second, evaluated over the cycle's normalised time.</summary>
        public MinMaxCurve RateOverTime { get; set; } = 10f;

        public int BurstCount => _bursts.Length;

        public ParticleBurst GetBurst(int index) => _bursts[index];

        /// <summary>Replaces the bursts (at most <see cref="MaxBursts"/>).</summary>
        public void SetBursts(params ParticleBurst[] bursts)
        {
            _bursts = (bursts ?? Array.Empty<ParticleBurst>()).Take(MaxBursts).ToArray();
            BurstsChanged?.Invoke();
        }

        internal ReadOnlySpan<ParticleBurst> Bursts => _bursts;
        internal Action? BurstsChanged;
    }

    /// <summary>Where particles are born and which way they head.</summary>
    public sealed class ShapeModule
    {
        public bool Enabled { get; set; } = true;
        public ParticleSystemShapeType ShapeType { get; set; } = ParticleSystemShapeType.Cone;
        /// <summary>Cone opening, degrees from the axis (0..90).</summary>
        public float Angle { get; set; } = 25f;
        public float Radius { get; set; } = 1f;
        /// <summary>Part of the circle used, degrees (0..360).</summary>
        public float Arc { get; set; } = 360f;
        /// <summary>Box size.</summary>
        public Vector3 Scale { get; set; } = Vector3.One;
        /// <summary>Offset of the shape from the object.</summary>
        public Vector3 Position { get; set; }
    }

    /// <summary>A colour the start colour is multiplied by over each particle's life.</summary>
    public sealed class ColorOverLifetimeModule
    {
        public bool Enabled { get; set; }
        public MinMaxGradient Color { get; set; } = Brindlow.Engine.Color.White;
    }

    /// <summary>A factor the start size is multiplied by over each particle's life.</summary>
    public sealed class SizeOverLifetimeModule
    {
        public bool Enabled { get; set; }
        public MinMaxCurve Size { get; set; } = 1f;
    }

    /// <summary>Shows each particle as a tile of a sheet in the material's texture, stepping through tiles over its life.</summary>
    public sealed class TextureSheetAnimationModule
    {
        private int _tilesX = 1, _tilesY = 1;

        public bool Enabled { get; set; }
        public int NumTilesX { get => _tilesX; set => _tilesX = Math.Clamp(value, 1, 64); }
        public int NumTilesY { get => _tilesY; set => _tilesY = Math.Clamp(value, 1, 64); }
        public ParticleSystemAnimationType Animation { get; set; } = ParticleSystemAnimationType.WholeSheet;
        /// <summary>The row used by <see cref="ParticleSystemAnimationType.SingleRow"/>, from the top.</summary>
        public int RowIndex { get; set; }
        /// <summary>0..1 over the frames, over the particle's life.</summary>
        public MinMaxCurve FrameOverTime { get; set; } = new(KeyedCurve.Linear(0f, 1f));
        /// <summary>The frame a particle starts on.</summary>
        public MinMaxCurve StartFrame { get; set; } = 0f;
        /// <summary>How many times the frames run over one life.</summary>
        public int CycleCount { get; set; } = 1;

        internal int FrameCount => Animation == ParticleSystemAnimationType.SingleRow ? _tilesX : _tilesX * _tilesY;
    }
}
