using System.Numerics;

namespace Engine;

/// <summary>A number drawn uniformly between Min and Max for each particle; one value when both are equal.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }
    public static implicit operator FloatRange(float value) => new(value, value);
    public float Lerp(float t) => Min + (Max - Min) * t;
}

/// <summary>A colour drawn between two colours (one blend factor for all channels) for each particle.</summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    public ColorRange(Color value) : this(value, value) { }
    public static implicit operator ColorRange(Color value) => new(value, value);
    public Color Lerp(float t) => Color.Lerp(Min, Max, t);
}

/// <summary>Emits <see cref="Count"/> particles at <see cref="Time"/> seconds into every cycle of the system.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleShapeKind
{
    /// <summary>From the origin, in every direction.</summary>
    Point,
    /// <summary>From inside a sphere of <see cref="ParticleShape.Radius"/>, outwards from its centre.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleShape.Radius"/> across the direction, within <see cref="ParticleShape.Angle"/> degrees of it.</summary>
    Cone,
    /// <summary>From inside a box of <see cref="ParticleShape.BoxSize"/>, along the direction.</summary>
    Box,
}

/// <summary>Where particles are born and which way they fly, in the system's local space.</summary>
public sealed record ParticleShape
{
    public ParticleShapeKind Kind { get; init; } = ParticleShapeKind.Cone;
    public float Radius { get; init; } = 0.1f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float Angle { get; init; } = 25f;
    public Vector3 BoxSize { get; init; } = Vector3.One;
    /// <summary>Axis of the cone and of the box (local); up by default.</summary>
    public Vector3 Direction { get; init; } = Vector3.UnitY;

    public static ParticleShape Point() => new() { Kind = ParticleShapeKind.Point, Radius = 0 };
    public static ParticleShape Sphere(float radius) => new() { Kind = ParticleShapeKind.Sphere, Radius = radius };
    public static ParticleShape Cone(float angle, float radius = 0f) => new() { Kind = ParticleShapeKind.Cone, Angle = angle, Radius = radius };
    public static ParticleShape Cone(float angle, float radius, Vector3 direction) => new() { Kind = ParticleShapeKind.Cone, Angle = angle, Radius = radius, Direction = direction };
    public static ParticleShape Box(Vector3 size) => new() { Kind = ParticleShapeKind.Box, BoxSize = size };
}

public enum SimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,
    /// <summary>Particles stay where they were born when the object moves.</summary>
    World,
}

/// <summary>One live particle. Position and velocity are in world space in <see cref="ParticleSystem.Particles"/>.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Current size (diameter) in world units: the start size times the size over lifetime.</summary>
    public float Size;
    public float StartSize;
    /// <summary>Current colour: the start colour times the colour over lifetime.</summary>
    public Color Color;
    public Color StartColor;
    public float Age;
    public float Lifetime;
    /// <summary>Spin in degrees (about the view axis for flat quads).</summary>
    public float Rotation;
    public float RotationSpeed;
    /// <summary>Stable per particle, for cosmetic variation in the renderer (a tumble axis, say).</summary>
    public uint RandomSeed;

    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}
