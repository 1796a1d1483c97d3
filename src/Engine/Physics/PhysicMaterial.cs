namespace Engine;

/// <summary>Friction and bounciness of a collider's surface.</summary>
/// <remarks>A plain class, so scene and template files can describe it inline as an object of its fields.</remarks>
public sealed class PhysicMaterial
{
    /// <summary>What a collider without a material touches with.</summary>
    internal static readonly PhysicMaterial Default = new("Default");

    private float m_dynamicFriction = 0.6f;
    private float m_staticFriction = 0.6f;
    private float m_bounciness;

    public PhysicMaterial()
    {
    }

    public PhysicMaterial(string name) => this.name = name;

    public string name { get; set; } = "";

    /// <summary>Friction while sliding, 0 (ice) and up; values below 0 read as 0.</summary>
    public float dynamicFriction
    {
        get => m_dynamicFriction;
        set => m_dynamicFriction = MathF.Max(0f, value);
    }

    /// <summary>Friction that holds a resting body in place.</summary>
    public float staticFriction
    {
        get => m_staticFriction;
        set => m_staticFriction = MathF.Max(0f, value);
    }

    /// <summary>0 keeps nothing of the speed of impact, 1 keeps all of it.</summary>
    public float bounciness
    {
        get => m_bounciness;
        set => m_bounciness = Mathf.Clamp01(value);
    }

    public PhysicMaterialCombine frictionCombine { get; set; }

    public PhysicMaterialCombine bounceCombine { get; set; }

    internal PhysicMaterial Copy() => (PhysicMaterial)MemberwiseClone();

    internal static float Combine(float a, PhysicMaterialCombine modeA, float b, PhysicMaterialCombine modeB)
    {
        var mode = Rank(modeA) >= Rank(modeB) ? modeA : modeB;
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    private static int Rank(PhysicMaterialCombine mode) => mode switch
    {
        PhysicMaterialCombine.Minimum => 1,
        PhysicMaterialCombine.Multiply => 2,
        PhysicMaterialCombine.Maximum => 3,
        _ => 0,
    };
}
