using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.UI;

public sealed class FillGeometryTests
{
    static Vector2[] Radial(float amount, FillOrigin origin, bool clockwise)
    {
        var pts = new Vector2[FillGeometry.MaxRadialPoints];
        int n = FillGeometry.Radial(amount, origin, clockwise, pts);
        return pts[..n];
    }

    static float AngleDeg(Vector2 p) => MathF.Round(MathF.Atan2(p.Y - 0.5f, p.X - 0.5f) * 180f / MathF.PI, 3);

    [Fact]
    public void Radial_fill_sweeps_from_the_origin_through_the_corners()
    {
        // a quarter from the top, clockwise: top middle, top-right corner, right middle
        Assert.Equal(new[] { new Vector2(0.5f, 1), new Vector2(1, 1), new Vector2(1, 0.5f) }, Radial(0.25f, FillOrigin.Top, true));
        Assert.Equal(new[] { 90f, 45f, 0f }, Radial(0.25f, FillOrigin.Top, true).Select(AngleDeg));
        // half from the top, clockwise, ends at the bottom middle
        Assert.Equal(new[] { 90f, 45f, -45f, -90f }, Radial(0.5f, FillOrigin.Top, true).Select(AngleDeg));
        // counter-clockwise goes the other way round
        Assert.Equal(new[] { 90f, 135f, -135f, -90f }, Radial(0.5f, FillOrigin.Top, false).Select(AngleDeg));
        // from the bottom, an eighth clockwise ends on the bottom-left corner
        Assert.Equal(new[] { -90f, -135f }, Radial(0.125f, FillOrigin.Bottom, true).Select(AngleDeg));
        // the end of a partial sweep lies on the edge, at the swept angle
        var tenth = Radial(0.1f, FillOrigin.Right, false);
        Assert.Equal(36f, AngleDeg(tenth[^1]), 2);
        Assert.Equal(1f, tenth[^1].X, 4);
    }

    [Fact]
    public void Radial_fill_is_empty_at_zero_and_closes_the_loop_when_full()
    {
        Assert.Empty(Radial(0f, FillOrigin.Top, true));
        var full = Radial(1f, FillOrigin.Left, true);
        Assert.Equal(6, full.Length);
        Assert.Equal(full[0], full[^1]);
        Assert.Equal(new Vector2(0, 0.5f), full[0]);
        Assert.Equal(full, Radial(7f, FillOrigin.Left, true));   // clamped
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.3f, 0f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.3f, 0.7f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.6f, 0f, 0f, 1f, 0.6f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.6f, 0f, 0.4f, 1f, 0.6f)]
    public void Linear_fills_cover_the_filled_part(FillMethod method, FillOrigin origin, float amount, float x, float y, float w, float h)
    {
        var r = FillGeometry.Linear(method, origin, amount);
        Assert.Equal(x, r.X, 4); Assert.Equal(y, r.Y, 4); Assert.Equal(w, r.Width, 4); Assert.Equal(h, r.Height, 4);
    }

    [Fact]
    public void Preserve_aspect_fits_and_centres()
    {
        var r = FillGeometry.FitAspect(new UiRect(0, 0, 400, 100), 2f);
        Assert.Equal(new UiRect(100, 0, 200, 100), r);
        r = FillGeometry.FitAspect(new UiRect(10, 10, 100, 400), 0.5f);
        Assert.Equal(new UiRect(10, 110, 100, 200), r);
    }
}

public sealed class SpriteTests
{
    public static TheoryData<string> Icons => new()
    {
        "coin", "star", "heart", "circle", "rounded-square", "check", "arrow-left", "arrow-right", "arrow-up", "arrow-down",
        "play", "lock", "gear", "speaker", "speaker-muted", "vibration", "portrait",
    };

    static Sprite Make(string name, int size) => name switch
    {
        "coin" => SpriteFactory.Coin(size),
        "star" => SpriteFactory.Star(size),
        "heart" => SpriteFactory.Heart(size),
        "circle" => SpriteFactory.Circle(size),
        "rounded-square" => SpriteFactory.RoundedSquare(size, size / 4f),
        "check" => SpriteFactory.CheckMark(size),
        "arrow-left" => SpriteFactory.Arrow(ArrowDirection.Left, size),
        "arrow-right" => SpriteFactory.Arrow(ArrowDirection.Right, size),
        "arrow-up" => SpriteFactory.Arrow(ArrowDirection.Up, size),
        "arrow-down" => SpriteFactory.Arrow(ArrowDirection.Down, size),
        "play" => SpriteFactory.Play(size),
        "lock" => SpriteFactory.Lock(size),
        "gear" => SpriteFactory.Gear(size),
        "speaker" => SpriteFactory.Speaker(false, size),
        "speaker-muted" => SpriteFactory.Speaker(true, size),
        "vibration" => SpriteFactory.Vibration(size),
        "portrait" => SpriteFactory.Portrait(size),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void Icons_have_a_shape_with_soft_edges_and_clear_corners(string name)
    {
        var s = Make(name, 64);
        Assert.Equal(name, s.Name);
        Assert.Equal((64, 64, 64 * 64 * 4), (s.Width, s.Height, s.Pixels.Length));
        int opaque = 0, partial = 0;
        for (int i = 3; i < s.Pixels.Length; i += 4)
        {
            byte a = s.Pixels[i];
            if (a == 255) opaque++;
            else if (a > 0) partial++;
        }
        Assert.True(opaque > 64 * 64 / 20, $"{name}: {opaque} opaque pixels");
        Assert.True(partial > 20, $"{name}: only {partial} anti-aliased pixels");
        if (name != "rounded-square") Assert.Equal(0, s.Pixels[3]);   // top-left corner is clear
        Assert.Equal(s.Pixels, Make(name, 64).Pixels);                 // drawn the same every time
    }

    [Fact]
    public void Arrows_point_their_way()
    {
        // the tip side has more ink near its edge than the tail side
        static int Ink(Sprite s, int x0, int x1, int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) n += s.Pixels[(y * s.Width + x) * 4 + 3] > 128 ? 1 : 0;
            return n;
        }
        var right = SpriteFactory.Arrow(ArrowDirection.Right, 64);
        Assert.True(Ink(right, 40, 56, 0, 64) > Ink(right, 8, 24, 0, 64));
        var up = SpriteFactory.Arrow(ArrowDirection.Up, 64);
        Assert.True(Ink(up, 0, 64, 8, 24) > Ink(up, 0, 64, 40, 56));   // rows from the top
    }

    [Fact]
    public void Sprites_check_their_pixels_and_count_changes()
    {
        Assert.Throws<ArgumentException>(() => new Sprite("bad", 2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite("bad", 0, 2));
        var s = new Sprite("s", 2, 2);
        int v = s.Version;
        s.Pixels[0] = 255;
        s.MarkChanged();
        Assert.Equal(v + 1, s.Version);
        Assert.True(SpriteFactory.RoundedSquare(64, 16).HasBorder);
    }

    [Fact]
    public void A_deferred_sprite_is_painted_once_when_its_pixels_are_first_read_and_one_painted_ahead_matches_the_painter()
    {
        int painted = 0;
        var figure = SpriteFactory.Star(32);
        var deferred = Sprite.Deferred("star", 32, 32, () => { painted++; return (byte[])figure.Pixels.Clone(); });
        Assert.Equal((0, 32, 32), (painted, deferred.Width, deferred.Height));   // made without painting
        Assert.Equal(figure.Pixels, deferred.Pixels);
        _ = deferred.Pixels;
        Assert.Equal(1, painted);

        var ahead = Sprite.PaintedAhead("star", 32, 32, () => SpriteFactory.Star(32).Pixels);
        Assert.Equal(figure.Pixels, ahead.Pixels);

        // a painter giving the wrong size fails where the pixels are read, naming the sprite
        var wrong = Sprite.Deferred("odd", 4, 4, () => new byte[3]);
        Assert.Contains("\"odd\"", Assert.Throws<InvalidOperationException>(() => wrong.Pixels).Message);
    }
}
