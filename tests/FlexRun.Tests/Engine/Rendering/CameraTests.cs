using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Rendering;

public sealed class CameraTests : HostTest
{
    Camera MakeCamera(Vector3 position, Quaternion rotation, string tag = SceneNode.Untagged)
    {
        var node = new SceneNode("Cam") { Tag = tag, LocalPosition = position, LocalRotation = rotation };
        return node.AddComponent<Camera>();
    }

    [Theory]
    // world point, expected side of the screen centre on x and y (-1 left/below, 0 centre, 1 right/above)
    [InlineData(0f, 0f, 10f, 0, 0)]
    [InlineData(3f, 0f, 10f, 1, 0)]
    [InlineData(-3f, 0f, 10f, -1, 0)]
    [InlineData(0f, 2f, 10f, 0, 1)]
    [InlineData(0f, -2f, 10f, 0, -1)]
    public void A_camera_looking_along_plus_Z_shows_plus_X_right_and_plus_Y_up(float x, float y, float z, int sideX, int sideY)
    {
        Host.Input.SetScreenSize(540, 960);
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);

        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));

        Assert.Equal(sideX, Math.Sign(MathF.Round(s.X - 270f, 3)));
        Assert.Equal(sideY, Math.Sign(MathF.Round(s.Y - 480f, 3)));
        Assert.Equal(z, s.Z, 4);
    }

    [Fact]
    public void A_point_on_the_top_edge_of_the_view_lands_on_the_top_pixel_row()
    {
        Host.Input.SetScreenSize(400, 800);
        var cam = MakeCamera(new Vector3(1, 2, 3), Rotations.Euler(0, 90, 0));   // looking along +X
        cam.FieldOfView = 90;
        // 90° vertical: at distance 5 the top edge is 5 up; right is -Z when looking along +X
        var top = cam.WorldToScreenPoint(new Vector3(6, 7, 3));
        var right = cam.WorldToScreenPoint(new Vector3(6, 2, 3 - 5 * 0.5f));

        Assert.Equal(new Vector3(200, 800, 5), top, new ToleranceComparer(1e-3f));
        Assert.Equal(400f, right.X, 2);
    }

    [Theory]
    // window, where a point 45° to the right lands: at the edge of a narrow window that keeps a 90° wide view,
    // inside a wide one (whose 60° high view is wider than 90° anyway)
    [InlineData(540, 960, 1.0f)]
    [InlineData(1920, 1080, 0.5f + 0.5f * 1.7320508f / (1920f / 1080f))]
    public void A_narrowest_horizontal_view_widens_a_tall_window_and_leaves_a_wide_one(int w, int h, float viewportX)
    {
        Host.Input.SetScreenSize(w, h);
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        cam.FieldOfView = 60f;
        cam.MinHorizontalFieldOfView = 90f;
        float aspect = (float)w / h;
        Assert.Equal(Math.Max(60f, 2f * MathF.Atan(1f / aspect) * Rotations.Rad2Deg), cam.FieldOfViewFor(aspect), 3);
        Assert.Equal(viewportX, cam.WorldToViewportPoint(new Vector3(5, 0, 5)).X, 3);
        // rays agree with the projection
        var ray = cam.ScreenPointToRay(new Vector2(w * 0.9f, h * 0.2f));
        var back = cam.WorldToScreenPoint(ray.GetPoint(10f));
        Assert.Equal(w * 0.9f, back.X, 1);
        Assert.Equal(h * 0.2f, back.Y, 1);
    }

    [Fact]
    public void Rays_through_screen_points_start_on_the_near_plane_and_project_back_to_their_pixel()
    {
        Host.Input.SetScreenSize(540, 960);
        var cam = MakeCamera(new Vector3(0, 5, -8), Rotations.Euler(20, 15, 0));
        cam.Near = 0.5f;
        Vector2[] pixels = [new(0, 0), new(270, 480), new(539, 959), new(100, 800)];
        foreach (var px in pixels)
        {
            var ray = cam.ScreenPointToRay(px);
            var onRay = cam.WorldToScreenPoint(ray.GetPoint(12f));
            Assert.Equal(px.X, onRay.X, 2);
            Assert.Equal(px.Y, onRay.Y, 2);
            Assert.Equal(1f, ray.Direction.Length(), 4);
            Assert.Equal(0.5f, Vector3.Dot(ray.Origin - cam.Node.Position, cam.Node.Forward), 4);
        }
        var centre = cam.ScreenPointToRay(new Vector2(270, 480));
        Assert.Equal(cam.Node.Forward, centre.Direction, new ToleranceComparer(1e-5f));
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_MainCamera_else_the_first_enabled_one()
    {
        Assert.Null(Camera.Main);
        var plain = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Same(plain, Camera.Main);

        var tagged = MakeCamera(Vector3.Zero, Quaternion.Identity, "MainCamera");
        Assert.Same(tagged, Camera.Main);

        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main);
        tagged.Enabled = true;
        tagged.Node.SetActive(false);
        Assert.Same(plain, Camera.Main);
        plain.Enabled = false;
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Render_settings_and_cameras_start_fresh_with_each_host()
    {
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Color.Red;
        MakeCamera(Vector3.Zero, Quaternion.Identity);

        using var next = new GameHost();
        Assert.False(RenderSettings.Fog);
        Assert.NotEqual(Color.Red, RenderSettings.FogColor);
        Assert.Null(Camera.Main);
    }
}

internal sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
