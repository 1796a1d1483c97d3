namespace Engine;

/// <summary>What the running loop draws: its enabled cameras, renderers, lights and particle systems, and the ambient light.</summary>
internal sealed class RenderWorld
{
    public List<Camera> Cameras { get; } = [];

    public List<Renderer> Renderers { get; } = [];

    public List<Light> Lights { get; } = [];

    /// <summary>The enabled particle systems, simulated once per frame.</summary>
    public List<ParticleSystem> ParticleSystems { get; } = [];

    /// <summary>The particle room all of this loop's systems share.</summary>
    public ParticleBudget ParticleBudget { get; } = new();

    public Color AmbientLight { get; set; } = new(0.212f, 0.227f, 0.259f, 1f);

    public float AmbientIntensity { get; set; } = 1f;
}
