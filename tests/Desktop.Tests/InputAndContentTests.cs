using System.Numerics;
using Desktop.Window;
using Engine.Input;

namespace Desktop.Tests;

public sealed class InputAndContentTests
{
    [Theory]
    [InlineData(0, 0, 960, 0, 960)]
    [InlineData(270, 480, 960, 270, 480)]
    [InlineData(539, 959, 960, 539, 1)]
    [InlineData(10, 960, 960, 10, 0)]
    public void The_mouse_maps_to_screen_pixels_from_the_bottom_left(float x, float y, int height, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), MouseKeyboardInput.ToEngineScreen(new Vector2(x, y), height));
    }

    [Fact]
    public void Every_key_has_exactly_one_keyboard_key()
    {
        var mapped = MouseKeyboardInput.KeyMap.Select(m => m.Key).ToList();
        var expected = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
        Assert.Equal(expected.Order(), mapped.Order());
        Assert.Equal(mapped.Count, MouseKeyboardInput.KeyMap.Select(m => m.Raylib).Distinct().Count());
    }

    [Fact]
    public void The_road_mesh_faces_up_everywhere()
    {
        var mesh = PlaceholderScene.BuildRoadMesh(-10f, 30f);
        Assert.NotEmpty(mesh.Triangles);
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[i]];
            var b = mesh.Vertices[mesh.Triangles[i + 1]];
            var c = mesh.Vertices[mesh.Triangles[i + 2]];
            // Engine winding: clockwise seen from the front, so the face normal is Cross(b - a, c - a).
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0, $"triangle {i / 3} faces down");
        }
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }
}
