using System.Numerics;

namespace Slingline.Platform.Fracture;

/// <summary>Makes pre-broken walls out of box bricks, for scenes and tests.</summary>
public static class FractureBuilder
{
    /// <summary>
    /// A wall of <paramref name="columns"/> × <paramref name="rows"/> bricks centred on its object,
    /// rows laid in a running bond (every other row shifted half a brick, with half bricks at the ends).
    /// The wall object is inactive, ready to be shown and initialised when the intact wall breaks.
    /// </summary>
    public static FracturedWall BuildBrickWall(World world, Transform? parent, Vector3 size, int columns, int rows, Material? material = null)
    {
        if (columns < 1 || rows < 1) throw new ArgumentOutOfRangeException(nameof(columns), $"a wall needs at least one brick (got {columns} × {rows})");
        var root = world.CreateObject("Fragments", parent);
        var wall = root.AddComponent<FracturedWall>();
        var brick = size.X / columns;
        var height = size.Y / rows;
        int n = 0;
        for (int row = 0; row < rows; row++)
        {
            var y = -size.Y / 2 + height * (row + 0.5f);
            var shifted = row % 2 == 1;
            var x = -size.X / 2;
            while (x < size.X / 2 - 1e-4f)
            {
                var width = shifted && (x <= -size.X / 2 + 1e-4f) ? brick / 2 : brick;
                width = MathF.Min(width, size.X / 2 - x);
                var o = world.CreateObject($"Fragment {n++}", root.Transform);
                o.Transform.LocalPosition = new Vector3(x + width / 2, y, 0);
                o.Transform.LocalScale = new Vector3(width, height, size.Z);
                var r = o.AddComponent<MeshRenderer>();
                r.material = material;
                x += width;
            }
        }
        root.SetActive(false);
        return wall;
    }
}
