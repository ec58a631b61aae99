using System.Numerics;
using Downtrack.Engine;

namespace Downtrack.Content.Models;

/// <summary>Turns a list of shapes into one vertex-coloured mesh.</summary>
internal static class ModelMesh
{
    public static Mesh Build(string name, IEnumerable<Shape> shapes, int detail = 16)
    {
        var b = new MeshBuilder();
        // Arrays and shape lists are walked directly: through the interface, an array's enumerator over the content's
        // struct is compiled at run time on the first race load.
        switch (shapes)
        {
            case Shape[] array: foreach (var s in array) Add(b, s, detail); break;
            case ShapeList list: for (int i = 0; i < list.Count; i++) Add(b, list.Items[i], detail); break;
            default: foreach (var s in shapes) Add(b, s, detail); break;
        }
        return b.Build(name);
    }

    public static Color ToColor(this Rgb c) => Color.FromBytes(c.R, c.G, c.B);

    public static void Add(MeshBuilder b, Shape s, int detail = 16)
    {
        var place = Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(s.Euler)) * Matrix4x4.CreateTranslation(s.Offset);
        var colour = s.Colour.ToColor();
        switch (s.Kind)
        {
            case ShapeKind.Box: b.AddBox(place, s.Size, colour); break;
            case ShapeKind.Sphere: b.AddSphere(Matrix4x4.CreateScale(s.Size) * place, 1f, detail, Math.Max(6, detail * 3 / 4), colour); break;
            case ShapeKind.Cylinder: b.AddCylinder(place, s.Size.X, s.Size.Y, detail, colour); break;
            case ShapeKind.Cone: b.AddCone(place, s.Size.X, s.Size.Y, detail, colour); break;
            case ShapeKind.Torus: b.AddTorus(place, s.Size.X, s.Size.Y, detail + 8, Math.Max(6, detail / 2), colour); break;
        }
    }
}
