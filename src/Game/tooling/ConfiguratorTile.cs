using System.Numerics;
using Platform;

namespace Game.Configurator;

/// <summary>One analysed piece of the configurator: its object with mesh and renderer, id, centre and group.</summary>
public sealed class ConfiguratorTile
{
    public GameObject GameObject { get; }
    public int Id { get; }
    /// <summary>Centre of the piece's outline bounds in board coordinates.</summary>
    public Vector3 Center { get; }
    public GameObject? Group { get; set; }
    public MeshFilter Filter { get; }
    public MeshRenderer Renderer { get; }
    public Mesh Mesh => Filter.Mesh!;

    public ConfiguratorTile(GameObject gameObject, int id, Vector3 center)
    {
        GameObject = gameObject;
        Id = id;
        Center = center;
        Filter = gameObject.AddComponent<MeshFilter>();
        Renderer = gameObject.AddComponent<MeshRenderer>();
    }

    public void SetMesh(Mesh mesh) => Filter.Mesh = mesh;
}
