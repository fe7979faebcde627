using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Lantern.Engine;

/// <summary>
/// A static triangle mesh for level geometry: <see cref="Vertices"/> in the object's own frame and
/// <see cref="Triangles"/> as three vertex indices each. It never moves with a rigid body: it always
/// has a static body of its own that follows its object's transform.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];

    /// <summary>Vertex positions in the object's own frame (before scale).</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; GeometryChanged(); }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set { _triangles = value ?? []; GeometryChanged(); }
    }

    /// <summary>Sets both arrays at once (one rebuild).</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        _vertices = vertices ?? [];
        _triangles = triangles ?? [];
        GeometryChanged();
    }

    internal override bool OwnBodyOnly => true;

    internal override void BuildShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        if (_triangles.Length % 3 != 0)
            throw new InvalidOperationException($"mesh collider of '{Object.Path}' has {_triangles.Length} triangle indices; expected a multiple of 3");
        if (_triangles.Length == 0) return;
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = offset + Vector3.Transform((_vertices[i] + Center) * scale, rotation);
        foreach (int index in _triangles)
            if ((uint)index >= (uint)verts.Length)
                throw new InvalidOperationException($"mesh collider of '{Object.Path}' names vertex {index}; it has {verts.Length} vertices");
        var mesh = new TriangleMesh(verts, _triangles, true);
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new MeshTriangle(this, mesh, i));
    }
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class MeshTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index)
{
    public Collider Owner { get; } = owner;
}
