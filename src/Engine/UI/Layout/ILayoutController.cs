namespace Engine;

/// <summary>Sets rect sizes or positions from layout input: layout groups their children, size fitters their own rect.</summary>
public interface ILayoutController
{
    /// <summary>Runs for parents before their children, after every element worked out its horizontal input.</summary>
    void SetLayoutHorizontal();

    /// <summary>Runs after every width is set and every element worked out its vertical input.</summary>
    void SetLayoutVertical();
}
