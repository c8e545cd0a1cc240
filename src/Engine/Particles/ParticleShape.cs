namespace Engine;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>Inside a sphere of the shape radius, outwards in every direction.</summary>
    Sphere,
    /// <summary>From the centre, within <see cref="ParticleSystem.ShapeAngle"/> degrees of the node's up axis.</summary>
    Cone,
    /// <summary>On a horizontal ring of the shape radius, rising along the node's up axis.</summary>
    Ring,
}
