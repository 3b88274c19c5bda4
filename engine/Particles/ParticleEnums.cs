namespace Brindlow.Engine.Particles;

/// <summary>Where live particles are kept: moving with the system's object, or left behind in the world.</summary>
public enum ParticleSystemSimulationSpace
{
    Local,
    World,
}

/// <summary>The volume or outline new particles start in.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>From a disc of <c>Radius</c>, heading along local +Z spread by <c>Angle</c>.</summary>
    Cone,
    /// <summary>From a ball of <c>Radius</c>, heading outward.</summary>
    Sphere,
    /// <summary>From a box of <c>Scale</c>, heading along local +Z.</summary>
    Box,
    /// <summary>From a disc of <c>Radius</c> in the local XY plane, heading outward in that plane.</summary>
    Circle,
}

/// <summary>What <see cref="ParticleSystem.Stop"/> does with the particles already alive.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting; live particles finish their lives.</summary>
    StopEmitting,
    /// <summary>Stop emitting and remove every particle.</summary>
    StopEmittingAndClear,
}

/// <summary>The order particles are drawn in.</summary>
public enum ParticleSystemSortMode
{
    /// <summary>Storage order (cheapest).</summary>
    None,
    /// <summary>The oldest drawn last, on top.</summary>
    OldestInFront,
    /// <summary>The youngest drawn last, on top.</summary>
    YoungestInFront,
}

/// <summary>How a texture sheet's frames are laid out for <see cref="ParticleSystem.TextureSheetAnimationModule"/>.</summary>
public enum ParticleSystemAnimationType
{
    /// <summary>Every tile, row by row from the top-left.</summary>
    WholeSheet,
    /// <summary>The tiles of one row.</summary>
    SingleRow,
}
