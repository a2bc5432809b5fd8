using System.Numerics;

namespace Tilvora.Platform.Runtime;

/// <summary>A scene-data stand-in for prefabs: a named factory that builds an object tree.</summary>
public sealed class Template
{
    readonly Func<Transform?, GameObject> factory;
    public string Name { get; }
    public Template(string name, Func<Transform?, GameObject> factory) { Name = name; this.factory = factory; }
    public GameObject Create(Transform? parent) => factory(parent);
}
