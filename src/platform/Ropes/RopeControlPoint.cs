using System.Numerics;

namespace Slingline.Platform.Ropes;

/// <summary>One control point of a rope path, in the rope's local space (the solver's space for a rope placed under its solver).</summary>
public readonly struct RopeControlPoint
{
    public RopeControlPoint(Vector3 position, Vector3 inTangentVector, Vector3 outTangentVector, Vector3 normal,
        float mass, float rotationalMass, float thickness, uint filter, Color color, string name)
    {
        Position = position; InTangentVector = inTangentVector; OutTangentVector = outTangentVector; Normal = normal;
        Mass = mass; RotationalMass = rotationalMass; Thickness = thickness; Filter = filter; Color = color; Name = name;
    }

    public Vector3 Position { get; }
    /// <summary>Handle towards the previous point, relative to <see cref="Position"/>; zero gives a straight span.</summary>
    public Vector3 InTangentVector { get; }
    /// <summary>Handle towards the next point, relative to <see cref="Position"/>.</summary>
    public Vector3 OutTangentVector { get; }
    public Vector3 Normal { get; }
    /// <summary>Mass of each particle generated near this point.</summary>
    public float Mass { get; }
    /// <summary>Kept with the path; the solver simulates no particle orientation.</summary>
    public float RotationalMass { get; }
    /// <summary>Radius of the rope at this point, before the renderer's thickness scale.</summary>
    public float Thickness { get; }
    /// <summary>Collision filter: upper 16 bits the categories it collides with, lower 16 bits its own category. Kept with the path.</summary>
    public uint Filter { get; }
    public Color Color { get; }
    public string Name { get; }
}
