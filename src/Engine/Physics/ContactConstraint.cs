/*
 * Keeps one contact's geometry, impulses and masses together as mutable fields; as a struct it is
 * copied on assignment, so changing a copy leaves the stored one alone.
 */
namespace Engine;

/// <summary>One contact point and the solver's working values for it.</summary>
internal struct ContactConstraint
{
    public Vector3 point;
    public Vector3 normal;
    public float depth;
    public Vector3 tangent1;
    public Vector3 tangent2;
    public Vector3 offsetA;
    public Vector3 offsetB;
    public float normalImpulse;
    public float tangentImpulse1;
    public float tangentImpulse2;
    public float normalMass;
    public float tangentMass1;
    public float tangentMass2;
    public float bias;
    public float positionBias;
    public float positionImpulse;
}
