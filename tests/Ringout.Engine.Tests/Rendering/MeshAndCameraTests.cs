/*
 * Builds meshes and cameras in code and pins down the conventions that drawing relies on: triangle
 * winding, picture orientation, submesh ranges, who owns materials, and how world points land on
 * the screen. The mesh checks read the arrays a MeshBuilder produces. The camera checks place a
 * Camera in a HeadlessHost world and measure with WorldToScreen, whose y grows upwards, and one
 * test ties that method to the view and projection matrices so that the two can't drift apart.
 */
using System.Numerics;
using Ringout.Engine;

namespace Ringout.Engine.Tests.Rendering;

public class MeshAndCameraTests
{
    public static TheoryData<string> Shapes => new() { "box", "cylinder", "sphere", "capsule", "disc", "ring", "grid", "frustum", "squashed" };

    /// <summary>
    /// Names not listed fall through to the last arm, which "squashed" uses: a sphere scaled
    /// unevenly and then moved to (1, 2, 3). It shows whether normals and winding survive a
    /// Placement that is more than a shift.
    /// </summary>
    private static Mesh Shape(string name, bool flat) => name switch
    {
        "box" => new MeshBuilder { FlatShading = flat }.AddBox(Vector3.Zero, new Vector3(1f, 2f, 3f)).ToMesh(name),
        "cylinder" => new MeshBuilder { FlatShading = flat }.AddCylinder(Vector3.Zero, 0.5f, 2f, 12).ToMesh(name),
        "sphere" => new MeshBuilder { FlatShading = flat }.AddSphere(Vector3.Zero, 1f, 12, 8).ToMesh(name),
        "capsule" => new MeshBuilder { FlatShading = flat }.AddCapsule(Vector3.Zero, 0.4f, 2f, 12, 4).ToMesh(name),
        "disc" => new MeshBuilder { FlatShading = flat }.AddDisc(Vector3.Zero, 2f, 16).ToMesh(name),
        "ring" => new MeshBuilder { FlatShading = flat }.AddRing(Vector3.Zero, 1f, 2f, 16).ToMesh(name),
        "grid" => new MeshBuilder { FlatShading = flat }.AddGrid(Vector3.Zero, 4f, 5).ToMesh(name),
        "frustum" => new MeshBuilder { FlatShading = flat }.AddFrustum(Vector3.Zero, 1f, 0f, 1f, 10).ToMesh(name),
        _ => new MeshBuilder { FlatShading = flat, Placement = Matrix4x4.CreateScale(2f, 0.5f, 1f) * Matrix4x4.CreateTranslation(1f, 2f, 3f) }
            .AddSphere(Vector3.Zero, 1f, 12, 8).ToMesh(name),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_winds_clockwise_seen_from_outside(string shape)
    {
        // Flat and smooth shading are both tried, because the stored normals that the winding is
        // compared with depend on the setting.
        foreach (bool flat in new[] { false, true })
        {
            var m = Shape(shape, flat);
            var centre = (m.BoundsMin + m.BoundsMax) * 0.5f;
            bool open = shape is "disc" or "ring" or "grid";
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                var a = m.Positions[m.Indices[t]]; var b = m.Positions[m.Indices[t + 1]]; var c = m.Positions[m.Indices[t + 2]];
                // With x right, y up and the view along +Z, the clockwise corners (0,0,0),
                // (0,1,0), (1,0,0) give (0,0,-1), which points back at the viewer. So for
                // clockwise triangles this product is the outward normal.
                var face = Vector3.Cross(b - a, c - a);
                // A triangle with practically no area has no direction to judge. The product's
                // length is twice the area, so this skips areas below 5e-7.
                if (face.LengthSquared() < 1e-12f) continue;
                // The front normal agrees with the stored normals and, for closed shapes, points away from the middle.
                var stored = m.Normals[m.Indices[t]] + m.Normals[m.Indices[t + 1]] + m.Normals[m.Indices[t + 2]];
                Assert.True(Vector3.Dot(face, stored) > 0f, $"{shape} triangle {t / 3} faces against its normals");
                // Open surfaces have no inside and must face up. The closed ones are convex, so
                // the way from the middle of the bounds to the triangle's centre leads outwards;
                // the small negative limit below forgives rounding.
                var outward = open ? Vector3.UnitY : (a + b + c) / 3f - centre;
                Assert.True(Vector3.Dot(face, outward) > -1e-5f, $"{shape} triangle {t / 3} faces inwards");
            }
        }
    }

    [Theory]
    [InlineData(0f, 0f, -1f)] // the face a camera looking along +Z sees
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f)]
    public void Box_pictures_are_upright_and_not_mirrored_from_outside(float nx, float ny, float nz)
    {
        var n = new Vector3(nx, ny, nz);
        var m = MeshBuilder.Box(Vector3.One);
        // A camera outside the face, looking at it.
        var world = new HeadlessHost().World;
        var cam = world.CreateObject("Cam").AddComponent<Camera>();
        // Seen from above, the view runs along Y, so Y can't serve as the up direction: the next
        // line uses Z instead. The camera also moves a hair off the axis.
        cam.Transform.Position = n * 5f + (MathF.Abs(ny) > 0.5f ? new Vector3(0f, 0f, -0.01f) : Vector3.Zero);
        cam.Transform.Rotation = Rotations.LookRotation(-n, MathF.Abs(ny) > 0.5f ? new Vector3(0f, 0f, ny) : Vector3.UnitY);
        var corners = new List<(Vector2 uv, Vector2 screen)>();
        for (int i = 0; i < m.VertexCount; i++)
        {
            // Keeps only the vertices whose normal matches the face. The box has separate vertices
            // for each face, so four remain.
            if (Vector3.Dot(m.Normals[i], n) < 0.99f) continue;
            Assert.True(cam.WorldToScreen(m.Positions[i], 800, 800, out var sp, out _));
            corners.Add((m.Uvs![i], sp));
        }
        Assert.Equal(4, corners.Count);
        // First throws when no corner has exactly this uv, so the face must span the whole picture
        // from 0 to 1.
        var origin = corners.First(c => c.uv == Vector2.Zero).screen;
        var uEnd = corners.First(c => c.uv == Vector2.UnitX).screen;
        var vEnd = corners.First(c => c.uv == Vector2.UnitY).screen;
        Assert.True(uEnd.X > origin.X + 10f, "u runs to the viewer's right");
        Assert.True(vEnd.Y > origin.Y + 10f, "v runs up the screen");
    }

    [Fact]
    public void Slots_split_the_triangles_in_the_order_they_were_added()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);      // 12 triangles
        b.NextSlot();
        b.NextSlot();                              // an empty slot
        b.AddDisc(Vector3.Zero, 1f, 8);            // 8 triangles
        var m = b.ToMesh("parts");
        // Ranges count indices, three to a triangle: 12 triangles make 36 and 8 make 24. The empty
        // slot keeps its place with a count of 0, so later slots don't change number.
        Assert.Equal(new[] { new SubMesh(0, 36), new SubMesh(36, 0), new SubMesh(36, 24) }, m.SubMeshes);
        // Three vertices allow indices 0 to 2, so index 3 must be refused when the mesh is built.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", new Vector3[3], new Vector3[3], new[] { 0, 1, 3 }));
    }

    [Fact]
    public void Template_copies_get_their_own_materials_and_share_the_mesh()
    {
        var world = new HeadlessHost().World;
        var template = world.CreateObject("Fighter");
        var r = template.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Sphere(1f);
        r.SetMaterials(new Material("Skin", Color.White), null, new Material("Belt", Color.Red));
        var copy = world.Instantiate(template).GetComponent<MeshRenderer>()!;
        // Recolouring the copy must leave the template white, which fails if Instantiate shares
        // Material objects. The empty middle slot has to stay null so that the belt keeps its
        // position.
        copy.Materials[0]!.Color = Color.Blue;
        Assert.Equal(Color.White, r.Materials[0]!.Color);
        Assert.NotSame(r.Materials[2], copy.Materials[2]);
        Assert.Null(copy.Materials[1]);
        Assert.Same(r.Mesh, copy.Mesh);
    }

    [Fact]
    public void The_camera_puts_plus_x_on_the_right_and_up_at_the_top()
    {
        var world = new HeadlessHost().World;
        var cam = world.CreateObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -10f); // looking along +Z
        Assert.True(cam.WorldToScreen(new Vector3(0f, 0f, 0f), 1280, 720, out var mid, out _));
        Assert.Equal(640f, mid.X, 2);
        Assert.Equal(360f, mid.Y, 2);
        // At 10 units' distance a unit covers about 62.35 pixels, so this point lands near (764.7,
        // 422.4), right of and above the middle.
        Assert.True(cam.WorldToScreen(new Vector3(2f, 1f, 0f), 1280, 720, out var p, out float ppu));
        Assert.True(p.X > 640f && p.Y > 360f);
        // Vertical field of view 60°: at 10 units the picture spans 2·10·tan 30° units over 720 pixels.
        Assert.Equal(720f / (20f * MathF.Tan(30f * Rotations.Deg2Rad)), ppu, 2);
        // The point lies 10 units behind the camera. A plain perspective divide would still yield
        // a screen position for it, so the method must report failure.
        Assert.False(cam.WorldToScreen(new Vector3(0f, 0f, -20f), 1280, 720, out _, out _));

        // Turned a quarter right, the camera looks along +X; +Z is then on its left.
        cam.Transform.Rotation = Rotations.Yaw(90f);
        cam.Transform.Position = Vector3.Zero;
        Assert.True(cam.WorldToScreen(new Vector3(10f, 0f, 3f), 1280, 720, out var left, out _));
        Assert.True(left.X < 640f);
        // The middle of the screen must give a ray along the view direction, which is +X after the
        // quarter turn.
        cam.ScreenPointToRay(new Vector2(640f, 360f), 1280, 720, out _, out var dir);
        Assert.Equal(1f, dir.X, 4);
    }

    [Fact]
    public void The_projection_matrix_agrees_with_world_to_screen()
    {
        var world = new HeadlessHost().World;
        var cam = world.CreateObject("Cam").AddComponent<Camera>();
        // The camera stands off every axis and the point off centre, so a swapped or mirrored axis
        // can't hide behind symmetry.
        cam.Transform.Position = new Vector3(1f, 5f, -8f);
        cam.Transform.LookAt(Vector3.Zero);
        var point = new Vector3(1.5f, 0.3f, 2f);
        Assert.True(cam.WorldToScreen(point, 1280, 720, out var screen, out _));
        // System.Numerics multiplies row vectors, so the view matrix comes first. Dividing by W
        // gives -1 to 1, which the next lines map to pixels: 0 becomes 640 across. Y needs no flip
        // because both run upwards.
        var clip = Vector4.Transform(new Vector4(point, 1f), cam.ViewMatrix * cam.ProjectionMatrix(1280f / 720f));
        Assert.Equal(screen.X, (clip.X / clip.W * 0.5f + 0.5f) * 1280f, 2);
        Assert.Equal(screen.Y, (clip.Y / clip.W * 0.5f + 0.5f) * 720f, 2);
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void Main_camera_is_the_first_marked_one()
    {
        var world = new HeadlessHost().World;
        var side = world.CreateObject("Side").AddComponent<Camera>();
        side.IsMain = false;
        // With no camera marked as main, the unmarked one is still returned.
        Assert.Same(side, Camera.Main(world));
        // IsMain is not set here, yet this camera wins over the older one: a new camera is marked
        // by default.
        var main = world.CreateObject("Main").AddComponent<Camera>();
        Assert.Same(main, Camera.Main(world));
        // A disabled camera is passed over even though it is marked, so the choice falls back to
        // the unmarked one.
        main.Enabled = false;
        Assert.Same(side, Camera.Main(world));
    }
}
