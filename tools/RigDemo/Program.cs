/*
 * Samples animation clips into separate skater rigs, renders every rig into its own offscreen
 * texture and tiles the labelled textures into one window picture, which is saved before the
 * window closes. Main runs this in order: rigs need only the runtime, while the shader, meshes and
 * textures need the open window. Ground, shadow and body parts all pass through Draw, which
 * converts engine matrices to Raylib's convention, as ToRaylib does for camera points. Nothing
 * steps the runtime, so a rig keeps the pose it was given.
 */
using Tools;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Rigs;
using Raylib_cs;
using EColor = Engine.Maths.Color;
using RColor = Raylib_cs.Color;
using Mesh = Raylib_cs.Mesh;

namespace RigDemo;

/// <summary>
/// Draws the skater rig in three poses (push, drift, fall), each from a race camera behind and above,
/// stacked in one portrait picture. Usage: RigDemo [--out FILE] [--view race|side].
/// </summary>
public static unsafe class Program
{
    /// <summary>
    /// Panels is a threshold, not a fixed count: up to three poses stack in one column, more switch
    /// to a grid of five columns.
    /// </summary>
    private const int Width = 1080, Height = 1920, Panels = 3;

    /// <summary>
    /// The names mvp, matNormal and colDiffuse are Raylib's default uniform names, which is how
    /// DrawMesh finds them. The 0.0 as fourth component keeps translation out of the normal.
    /// </summary>
    private const string VertexShader = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matNormal;
out vec3 normal;
void main() {
    normal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    /// <summary>
    /// lightDir is the direction the light travels, hence the minus. A face pointing straight down
    /// gets 0.38 of its colour; one pointing straight up gets 0.38 + 0.22 + 0.62 * 0.84 = 1.12, so
    /// bright colours clip.
    /// </summary>
    private const string FragmentShader = @"#version 330
in vec3 normal;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
out vec4 finalColor;
void main() {
    float d = max(dot(normalize(normal), -lightDir), 0.0);
    float sky = 0.5 + 0.5 * normalize(normal).y;
    vec3 c = colDiffuse.rgb * (0.38 + 0.22 * sky + 0.62 * d);
    finalColor = vec4(c, colDiffuse.a);
}";

    public static int Main(string[] args)
    {
        string output = ToolArgs.Get(args, "--out") ?? "rig-poses.png";
        string view = ToolArgs.Get(args, "--view") ?? "race";

        var runtime = new Runtime();
        runtime.Scenes.Register("Demo", _ => { });
        runtime.Scenes.LoadNow("Demo");

        var poses = new[] { ("push", SkaterClips.Push, 0.4f), ("drift", SkaterClips.DriftLeft, 0f), ("fall", SkaterClips.Fall, 0.6f) };
        // With --all, looping clips are sampled at 0, clips named Kick... at 0.15 s or their end
        // if shorter, and the others at their end, since 0.15 + Length is cut back to Length.
        if (args.Contains("--all"))
            poses = SkaterClips.All.Values.Select(c => (c.Name, c.Name, c.Loop ? 0f : Math.Min(c.Length, 0.15f + (c.Name.StartsWith("Kick") ? 0f : c.Length)))).ToArray();
        var rigs = new List<SkaterRig>();
        foreach (var (label, clip, time) in poses)
        {
            var rig = SkaterRigBuilder.Build(SkaterColors.Player, name: label);
            SkaterClips.Get(clip).SampleInto(rig.Transform, time);
            if (label == "drift")
            {
                // As the skater animation does while drifting: the board swings 25 degrees and the feet follow it by IK.
                rig.Board.LocalRotation = Quat.Euler(0f, -25f, 0f);
                // Must follow the board's turn, because PlantFeet reads the foot targets'
                // positions at the moment of the call.
                PlantFeet(rig);
            }
            rigs.Add(rig);
        }

        // Window hints count only when set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "Skater rig");
        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        // Normalized here because the shader uses lightDir as it comes; a longer vector would
        // brighten the lit sides.
        var light = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f)); // Raylib frame
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), light, ShaderUniformDataType.Vec3);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        // The meshes measure one unit each way, so a scale factor equals the final size. Box and
        // sphere are centred, while the cylinder stands on y = 0 and has to be lowered by half.
        var meshes = new Dictionary<string, Mesh>
        {
            ["box"] = Raylib.GenMeshCube(1f, 1f, 1f),
            ["sphere"] = Raylib.GenMeshSphere(0.5f, 18, 24),
            ["cylinder"] = Raylib.GenMeshCylinder(0.5f, 1f, 24),
        };

        int columns = poses.Length > Panels ? 5 : 1;
        // Rounds up so a partly filled last row still gets space: 12 poses in 5 columns give 16 /
        // 5 = 3 rows, with panels of 216 by 640.
        int rows = (poses.Length + columns - 1) / columns;
        int panelWidth = Width / columns, panelHeight = Height / rows;
        var targets = new List<RenderTexture2D>();
        // One texture per rig lets rigs stand at the same place in the world without showing up in
        // each other's picture.
        for (int i = 0; i < poses.Length; i++)
        {
            var target = Raylib.LoadRenderTexture(panelWidth, panelHeight);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(RColor.Blank);
            Raylib.DrawRectangleGradientV(0, 0, panelWidth, panelHeight, new RColor(74, 143, 231, 255), new RColor(207, 230, 245, 255));
            var camera = MakeCamera(view, rigs[i].Transform.Position, panelHeight);
            Raylib.BeginMode3D(camera);
            DrawGround(material, meshes);
            DrawShadow(material, meshes, rigs[i]);
            foreach (var r in rigs[i].GetComponentsInChildren<MeshRenderer>()) DrawRenderer(material, meshes, r);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            targets.Add(target);
        }

        // The frames are identical, so the screenshot taken after the last EndDrawing does not
        // depend on which swapped buffer is read.
        for (int frame = 0; frame < 3; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RColor.Black);
            for (int i = 0; i < poses.Length; i++)
            {
                var tex = targets[i].Texture;
                // Fills row by row: with 5 columns, i = 7 lands in column 2, row 1.
                int x = i % columns * panelWidth, y = i / columns * panelHeight;
                int size = columns > 1 ? 24 : 64;
                // Render textures come out upside down.
                Raylib.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Vector2(x, y), RColor.White);
                Raylib.DrawRectangleLines(x, y, panelWidth, panelHeight, RColor.Black);
                string label = poses[i].Item1;
                // The dark copy, 4 pixels right and down, goes first so the white label lies on
                // top of it.
                Raylib.DrawText(label, x + size * 2 / 3 + 4, y + size / 2 + 4, size, new RColor(20, 24, 40, 200));
                Raylib.DrawText(label, x + size * 2 / 3, y + size / 2, size, RColor.White);
            }
            Raylib.EndDrawing();
        }
        Screenshot.Save(output);
        Raylib.CloseWindow();
        return 0;
    }


    private static void PlantFeet(SkaterRig rig)
    {
        var r = rig.Transform;
        TwoBoneIK.Solve(r.Find(SkaterRig.LeftUpperLeg)!, r.Find(SkaterRig.LeftLowerLeg)!, r.Find(SkaterRig.LeftFoot)!,
            rig.LeftFootTarget.Position, rig.LeftFootTarget.Rotation, 1f, 1f, Vector3.UnitX);
        TwoBoneIK.Solve(r.Find(SkaterRig.RightUpperLeg)!, r.Find(SkaterRig.RightLowerLeg)!, r.Find(SkaterRig.RightFoot)!,
            rig.RightFootTarget.Position, rig.RightFootTarget.Rotation, 1f, 1f, Vector3.UnitX);
    }

    // Our world is left-handed (+z forward); Raylib's is right-handed: z flips sign on the way over.
    private static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Offsets are in engine axes and do not turn with the rig. Besides side, "front" is accepted,
    /// and any other value gives the race view: 4.2 behind, 2.3 up, aimed 0.9 ahead.
    /// </summary>
    private static Camera3D MakeCamera(string view, Vector3 subject, int panelHeight)
    {
        var (offset, look, fov) = view == "front"
            ? (new Vector3(3.4f, 1.6f, 2.6f), new Vector3(0f, 0.7f, 0f), 42f)
            : view == "side"
            ? (new Vector3(3.2f, 1.3f, 1.2f), new Vector3(0f, 0.75f, 0f), 32f)
            : (new Vector3(0.0f, 2.3f, -4.2f), new Vector3(0f, 0.55f, 0.9f), 34f);
        return new Camera3D
        {
            Position = ToRaylib(subject + offset),
            Target = ToRaylib(subject + look),
            Up = Vector3.UnitY,
            FovY = fov,
            Projection = CameraProjection.Perspective,
        };
    }

    private static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>
    /// Callers pass engine matrices in row-vector order, where the leftmost factor acts first. A
    /// translation to z = 5 comes out at z = -5. Colour components must lie in 0 to 1 to fit a
    /// byte, and the colour is set anew per call because the material is shared.
    /// </summary>
    private static void Draw(Material material, Mesh mesh, Matrix4x4 engineMatrix, EColor color)
    {
        // Mirrored on both sides, so the mesh keeps its winding; Raylib reads matrices transposed.
        var m = Flip * engineMatrix * Flip;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor((byte)(color.R * 255), (byte)(color.G * 255), (byte)(color.B * 255), (byte)(color.A * 255));
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(m));
    }

    private static void DrawRenderer(Material material, Dictionary<string, Mesh> meshes, MeshRenderer r)
    {
        // Size and centre are local to the renderer, so they are applied before the world matrix
        // and follow the bone's rotation and scale.
        var world = r.Transform.LocalToWorld;
        var size = r.ShapeSize;
        var at = Matrix4x4.CreateTranslation(r.ShapeCenter);
        switch (r.Shape)
        {
            case PrimitiveShape.Box:
                Draw(material, meshes["box"], Matrix4x4.CreateScale(size) * at * world, r.Color);
                break;
            case PrimitiveShape.Sphere:
                Draw(material, meshes["sphere"], Matrix4x4.CreateScale(size) * at * world, r.Color);
                break;
            // size.Y is the full height here: a size of (1, 2, 1) spans y from -1 to 1 around the
            // shape's centre.
            case PrimitiveShape.Cylinder:
                // Unit cylinder: 1 across, 2 high, centred.
                Draw(material, meshes["cylinder"], Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(size.X, size.Y, size.Z) * at * world, r.Color);
                break;
            case PrimitiveShape.Capsule:
            {
                // Unit capsule: 1 across, 2 high; the ends stay round whatever the size.
                float height = size.Y;
                float radius = MathF.Max(size.X, size.Z) * 0.5f;
                // Size (0.2, 1, 0.2) gives radius 0.1, body 0.8 and end spheres at +0.4 and -0.4,
                // so the tips reach 0.5. When the height is below the diameter, the body is 0 and
                // both spheres coincide, leaving the shape one diameter high.
                float body = MathF.Max(0f, height - 2f * radius);
                Draw(material, meshes["cylinder"], Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(size.X, body, size.Z) * at * world, r.Color);
                foreach (var end in new[] { body * 0.5f, -body * 0.5f })
                    Draw(material, meshes["sphere"], Matrix4x4.CreateScale(size.X, radius * 2f, size.Z) * Matrix4x4.CreateTranslation(0f, end, 0f) * at * world, r.Color);
                break;
            }
        }
    }

    private static void DrawGround(Material material, Dictionary<string, Mesh> meshes)
    {
        // The road's top lies exactly at y = 0 and it runs from z = -10 to 50.
        Draw(material, meshes["box"], Matrix4x4.CreateScale(7f, 0.02f, 60f) * Matrix4x4.CreateTranslation(0f, -0.01f, 20f), EColor.FromHex("#3B3F47"));
        // Dashes repeat every 3 units from z = -6 to 33. Their tops reach y = 0.002, just above
        // the road, so the two surfaces do not flicker.
        for (int i = -2; i < 12; i++)
            Draw(material, meshes["box"], Matrix4x4.CreateScale(0.12f, 0.022f, 1.4f) * Matrix4x4.CreateTranslation(-1.6f, -0.009f, i * 3f), EColor.FromHex("#E9E6DA"));
        foreach (var x in new[] { -3.5f, 3.5f })
            Draw(material, meshes["box"], Matrix4x4.CreateScale(0.14f, 0.022f, 60f) * Matrix4x4.CreateTranslation(x * 0.97f, -0.009f, 20f), EColor.White);
    }

    private static void DrawShadow(Material material, Dictionary<string, Mesh> meshes, SkaterRig rig)
    {
        var hips = rig.Transform.Find(SkaterRig.Hips)!.Position;
        // Midway between hips and board, so it lies between them when they part. The flattened
        // sphere spans y from 0 to 0.004, which keeps its middle above the road markings.
        var p = new Vector3((hips.X + rig.Board.Position.X) * 0.5f, 0.002f, (hips.Z + rig.Board.Position.Z) * 0.5f);
        Draw(material, meshes["sphere"], Matrix4x4.CreateScale(0.55f, 0.004f, 1f) * Matrix4x4.CreateTranslation(p), new EColor(0.12f, 0.13f, 0.16f, 1f));
    }
}
