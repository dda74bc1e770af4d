using System.Numerics;
using Leverage.Engine.Mathematics;

namespace Leverage.Engine.Particles;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's object (stored in its local space).</summary>
    Local,
    /// <summary>Particles stay in the world where they were emitted, whatever the object does afterwards.</summary>
    World,
}

/// <summary>What <see cref="ParticleSystem.Stop"/> does with the particles already emitted.</summary>
public enum ParticleStopBehavior
{
    /// <summary>Stop emitting; particles already emitted live out their lifetime.</summary>
    StopEmitting,
    /// <summary>Stop emitting and remove every particle at once.</summary>
    StopEmittingAndClear,
}

/// <summary>The volume particles are emitted from, in the object's local space.</summary>
public enum ParticleShapeType
{
    /// <summary>From a disc of <see cref="ShapeModule.Radius"/> in the x-y plane, spreading up to <see cref="ShapeModule.Angle"/> from +z.</summary>
    Cone,
    /// <summary>From inside a sphere, outwards.</summary>
    Sphere,
    /// <summary>From inside the +z half of a sphere, outwards.</summary>
    Hemisphere,
    /// <summary>From inside a box of size <see cref="ShapeModule.Scale"/>, along +z.</summary>
    Box,
    /// <summary>From a disc in the x-y plane, outwards within the plane, over <see cref="ShapeModule.Arc"/> degrees from +x.</summary>
    Circle,
}

/// <summary>The system's main settings. Times are seconds of scaled time; sizes and speeds are in the system's units.</summary>
public sealed class MainModule
{
    /// <summary>Seconds of one play of the emission (bursts and rate run over it); more than 0.</summary>
    public float Duration = 5f;

    /// <summary>When true the emission starts over after each <see cref="Duration"/>; otherwise it ends.</summary>
    public bool Loop = true;

    /// <summary>Seconds between <see cref="ParticleSystem.Play"/> and the start of emission.</summary>
    public float StartDelay;

    /// <summary>Seconds each particle lives.</summary>
    public ParticleRange StartLifetime = 5f;

    /// <summary>Speed along the shape's direction at birth, units per second.</summary>
    public ParticleRange StartSpeed = 5f;

    /// <summary>Side of the particle's quad at birth, in units.</summary>
    public ParticleRange StartSize = 1f;

    /// <summary>Rotation of the quad at birth, degrees about the view axis.</summary>
    public ParticleRange StartRotation;

    public ColorRange StartColor = Color.White;

    /// <summary>Multiplies <see cref="ParticleSimulation.Gravity"/> (0: no gravity).</summary>
    public float GravityScale;

    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;

    /// <summary>Multiplies the speed of time for this system.</summary>
    public float SimulationSpeed = 1f;

    /// <summary>At most this many particles at once; emission beyond it is dropped.</summary>
    public int MaxParticles = 1000;

    /// <summary>Plays when the component (or its object) is enabled.</summary>
    public bool PlayOnStart = true;

    /// <summary>Fraction of the speed lost per second (0: none), a simple air drag.</summary>
    public float Drag;
}

/// <summary>How many particles are born: a steady rate plus bursts.</summary>
public sealed class EmissionModule
{
    public bool Enabled = true;

    /// <summary>Particles per second, spread over the duration.</summary>
    public float RatePerSecond = 10f;

    public readonly List<ParticleBurst> Bursts = new();

    public EmissionModule SetBursts(params ParticleBurst[] list)
    {
        Bursts.Clear();
        Bursts.AddRange(list);
        return this;
    }
}

/// <summary>Where particles are born and which way they go; without it they start at the object's origin along +z.</summary>
public sealed class ShapeModule
{
    public bool Enabled = true;

    public ParticleShapeType Kind = ParticleShapeType.Cone;

    /// <summary>Half-angle of the cone's spread, degrees.</summary>
    public float Angle = 25f;

    public float Radius = 1f;

    /// <summary>Part of the circle used, degrees from +x counter-clockwise.</summary>
    public float Arc = 360f;

    /// <summary>Size of the box.</summary>
    public Vector3 Scale = Vector3.One;

    /// <summary>Offset of the shape from the object's origin.</summary>
    public Vector3 Position;

    /// <summary>Turn of the shape, Euler degrees.</summary>
    public Vector3 Rotation;

    /// <summary>0: the shape's direction; 1: a fully random direction; in between a blend.</summary>
    public float RandomDirection;
}

/// <summary>Multiplies each particle's start colour by a gradient over its life.</summary>
public sealed class ColorOverLifetimeModule
{
    public bool Enabled;

    public ParticleGradient Color = new();
}

/// <summary>Multiplies each particle's start size by a curve over its life.</summary>
public sealed class SizeOverLifetimeModule
{
    public bool Enabled;

    public ParticleCurve Size = new();
}

/// <summary>Spins each particle at a speed drawn at birth, degrees per second.</summary>
public sealed class RotationOverLifetimeModule
{
    public bool Enabled;

    public ParticleRange AngularVelocity = 45f;
}

/// <summary>One particle. Positions and velocities are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds lived.</summary>
    public float Age;
    /// <summary>Seconds it lives in all.</summary>
    public float StartLifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>Degrees about the view axis.</summary>
    public float Rotation;
    /// <summary>Degrees per second.</summary>
    public float AngularVelocity;
    /// <summary>A random number fixed at birth, 0..1, for renderers that vary particles (confetti flutter).</summary>
    public float RandomValue;

    public readonly float RemainingLifetime => StartLifetime - Age;

    /// <summary>Life passed, 0 at birth to 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime > 0f ? Math.Clamp(Age / StartLifetime, 0f, 1f) : 1f;
}
