using System.Numerics;

namespace Tenrank.Engine;

/// <summary>
/// A recipe for a scene object: its name and the code that adds its behaviours and children.
/// Values a template sets are the data behaviours read and never change.
/// </summary>
public sealed class Template
{
    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }
    public Action<SceneObject> Build { get; }

    public SceneObject Instantiate(Stage stage, Vector3 position, SceneObject? parent = null) =>
        stage.Instantiate(this, position, parent);

    public override string ToString() => Name;
}
