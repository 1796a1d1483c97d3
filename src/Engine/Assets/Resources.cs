namespace Engine;

/// <summary>
/// The engine's own assets: the built-in meshes ("Cube.fbx", "Sphere.fbx", "Capsule.fbx", "Cylinder.fbx",
/// "Plane.fbx", "Quad.fbx"; the names engine users know, without the ".fbx" too) and "Default-Material.mat".
/// Each is made once per running loop and shared.
/// </summary>
public static class Resources
{
    /// <summary>The built-in asset of that type and name, or null when there is none.</summary>
    public static EngineObject? GetBuiltinResource(Type type, string path)
    {
        var builtins = EngineLoop.Current.Builtins;
        string name = Path.GetFileNameWithoutExtension(path);
        if (builtins.TryGetValue(name, out var shared) && shared.IsAlive && type.IsInstanceOfType(shared))
            return shared;
        EngineObject? made = null;
        if (type.IsAssignableFrom(typeof(Mesh)) && name is [var first, ..] && char.IsLetter(first) && Enum.TryParse<PrimitiveType>(name, ignoreCase: false, out var primitive))
            made = Mesh.CreatePrimitive(primitive);
        else if (type.IsAssignableFrom(typeof(Material)) && name == "Default-Material")
            made = new Material { name = name };
        if (made is not null)
            builtins[name] = made;
        return made;
    }

    public static T? GetBuiltinResource<T>(string path) where T : EngineObject => GetBuiltinResource(typeof(T), path) as T;
}
