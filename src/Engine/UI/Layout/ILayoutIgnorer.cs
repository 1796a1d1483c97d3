namespace Engine;

/// <summary>An element whose object its parent's layout group leaves out.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
