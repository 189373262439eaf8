using Engine;

namespace Content;

/// <summary>Puts the scene together: everything the app shows is assembled here.</summary>
public static class SceneAssembly
{
    public static void Build(World world)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
    }
}
