namespace Engine;

/// <summary>
/// What a curve of a clip drives: the object at <paramref name="path"/> below the animated one (empty for itself),
/// its component of <paramref name="type"/>, and a property there ("localPosition.x", "color.r", "material.color.r").
/// </summary>
public sealed record AnimationCurveBinding(string path, Type type, string propertyName, AnimationCurve curve);
