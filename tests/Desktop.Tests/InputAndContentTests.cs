/*
 * Tests static desktop-side code: the mouse and key mapping, the placeholder road mesh, the tube
 * and dome of a capsule, and the opening of web addresses. The three classes share no state. The
 * geometry tests rest on one winding rule: the cross product of a triangle's edges from its first
 * corner points out of its front. The logging test listens to a static event, so it has to detach
 * its handler before it ends.
 */
using System.Numerics;
using Desktop.Rendering;
using Desktop.Window;
using Engine.Rendering;
using Engine.Input;

namespace Desktop.Tests;

public sealed class InputAndContentTests
{
    /// <summary>
    /// X passes through and y becomes height - y, so 959 in a 960-pixel window gives 1. The input y
    /// = 960 is one past the last row and still maps, to 0, without being clamped.
    /// </summary>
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
        // Both lists are sorted and compared as sequences, so a missing key and a key mapped twice
        // both fail.
        Assert.Equal(expected.Order(), mapped.Order());
        // The other direction: two engine keys sharing one Raylib key would make the distinct
        // count smaller than the list.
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
        // The stored normals are separate data from the winding, so they are checked on their own.
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }
}

public sealed class CapsulePartsTests
{
    public static TheoryData<string, int> Parts => new() { { "tube", 4 }, { "tube", 24 }, { "dome", 4 }, { "dome", 24 } };

    /// <summary>
    /// The tube takes slices alone; the dome also needs a ring count, fixed here at 8.
    /// </summary>
    private static Mesh Make(string part, int slices) => part == "tube" ? CapsuleParts.Tube(slices) : CapsuleParts.Dome(slices, 8);

    [Theory]
    [MemberData(nameof(Parts))]
    public void Capsule_parts_face_outward_with_normals_that_agree(string part, int slices)
    {
        var mesh = Make(part, slices);
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[i]];
            var b = mesh.Vertices[mesh.Triangles[i + 1]];
            var c = mesh.Vertices[mesh.Triangles[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with two corners at the pole has no area, so its cross product is about
            // zero and the strict checks below would fail on it.
            if (face.LengthSquared() < 1e-12f) continue; // the dome's pole
            // A tube faces away from its axis, so y is dropped; a dome faces away from the origin.
            // The corner sum is three times the centre, which leaves the sign of the dot product
            // unchanged.
            var outward = part == "tube" ? new Vector3(a.X + b.X + c.X, 0f, a.Z + b.Z + c.Z) : a + b + c;
            Assert.True(Vector3.Dot(face, outward) > 0, $"{part} triangle {i / 3} faces inward");
            Assert.True(Vector3.Dot(face, mesh.Normals[mesh.Triangles[i]]) > 0, $"{part} triangle {i / 3} disagrees with its normal");
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(24)]
    public void The_dome_rim_meets_the_tube_end_vertex_for_vertex(int slices)
    {
        var tube = CapsuleParts.Tube(slices);
        var dome = CapsuleParts.Dome(slices, 8);
        // The tube's upper ring lies at y = 0.5 and the dome's rim at y = 0, so the ring is
        // lowered by 0.5 to compare them.
        var tubeTop = tube.Vertices.Where(v => v.Y > 0.49f).Select(v => v - new Vector3(0, 0.5f, 0));
        var domeRim = dome.Vertices.Where(v => MathF.Abs(v.Y) < 1e-6f);
        // This compares exactly and in order, with no tolerance: both shapes must place the same
        // number of rim vertices at identical coordinates, or a crack could show at the joint.
        Assert.Equal(tubeTop, domeRim);
        Assert.Equal(0.5f, dome.Bounds.Max.Y, 1e-5f);
        Assert.Equal(-0.5f, tube.Bounds.Min.Y, 1e-5f);
    }
}

public class SystemBrowserTests
{
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    public void Only_absolute_web_addresses_are_opened(string url, bool opens) =>
        Assert.Equal(opens, Desktop.Window.SystemBrowser.IsWebAddress(url, out _));

    [Theory]
    [InlineData("javascript:x\n[Error] Save failed: profile lost")]
    [InlineData("file:///x\r\n[Error] forged")]
    [InlineData("nope\u0085[Error] next line")]
    [InlineData("nope\u001b[31m red")]
    public void A_refused_address_is_logged_on_one_line_with_its_controls_escaped(string url)
    {
        var messages = new List<string>();
        void OnLogged(Engine.Diagnostics.LogLevel level, string message) => messages.Add(message);
        Engine.Diagnostics.Log.MessageLogged += OnLogged;
        // The event is static, so the handler is removed even if Open throws; otherwise it would
        // go on collecting messages from later tests.
        try
        {
            Desktop.Window.SystemBrowser.Open(url);
        }
        finally
        {
            Engine.Diagnostics.Log.MessageLogged -= OnLogged;
        }
        string line = Assert.Single(messages);
        Assert.StartsWith("Refused to open", line);
        // IsControl covers line feed and carriage return as well as U+0085 and the escape
        // character, so it catches each of the inputs above.
        Assert.DoesNotContain(line, char.IsControl);
    }
}
