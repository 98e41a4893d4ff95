namespace Roarshambo.Engine.Scenes;

/// <summary>
/// A factory that builds a fresh object tree each time it is copied (skill buttons, shop rows).
/// The builder receives the new root, already placed under the given parent.
/// </summary>
public sealed class Template(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;

    /// <summary>Builds a new copy under <paramref name="parent"/> (or as a root), named like the template.</summary>
    public SceneObject Instantiate(World world, SceneObject? parent = null)
    {
        using (world.DeferCreation())
        {
            var root = world.CreateObject(Name, parent);
            build(root);
            return root;
        }
    }
}
