/*
 * Checks the engine's scalar, vector, quaternion, colour, rectangle and bounds helpers against
 * values worked out by hand. Scalar rows share one theory that picks the helper by name, and the
 * other tests call one type directly. Results that pass through rotations are compared by distance
 * under 1e-4, because rounding makes exact equality too strict. Nothing here needs a running host
 * or shares state.
 */
namespace Mirrorspear.Engine.Tests.Core;

public class MathTests
{
    /// <summary>
    /// DeltaAngle gives the shortest signed turn from a to b: 350 to 10 is +20, and 0 to 540 drops
    /// one full turn to leave 180, with a half turn reported as positive. Repeat wraps upwards, so
    /// -1 in 360 becomes 359. PingPong with length 2 has a period of 4: 5 wraps to 1, and 3 is on
    /// the way back at 4 - 3 = 1.
    /// </summary>
    [Theory]
    [InlineData("DeltaAngle", 350f, 10f, 20f)]
    [InlineData("DeltaAngle", 10f, 350f, -20f)]
    [InlineData("DeltaAngle", 0f, 180f, 180f)]
    [InlineData("DeltaAngle", 0f, 540f, 180f)]
    [InlineData("DeltaAngle", 90f, -270f, 0f)]
    [InlineData("Repeat", -1f, 360f, 359f)]
    [InlineData("Repeat", 360f, 360f, 0f)]
    [InlineData("Repeat", 725f, 360f, 5f)]
    [InlineData("PingPong", 3f, 2f, 1f)]
    [InlineData("PingPong", 5f, 2f, 1f)]
    [InlineData("MoveTowards", 0f, 10f, 3f)]
    [InlineData("MoveTowards", 9f, 10f, 10f)]
    [InlineData("MoveTowards", 0f, -10f, -3f)]
    [InlineData("InverseLerp", 2f, 4f, 0.5f)]
    [InlineData("LerpAngle", 350f, 10f, 360f)]
    public void Float_helpers(string op, float a, float b, float expected)
    {
        // The third argument is fixed per helper. MoveTowards steps by at most 3, so 9 stops at 10
        // instead of reaching 12. InverseLerp places 3 between 2 and 4, (3 - 2) / (4 - 2) = 0.5.
        // LerpAngle goes half of the +20 turn from 350 and returns 360, not wrapped to 0.
        float got = op switch
        {
            "DeltaAngle" => Maths.DeltaAngle(a, b),
            "Repeat" => Maths.Repeat(a, b),
            "PingPong" => Maths.PingPong(a, b),
            "MoveTowards" => Maths.MoveTowards(a, b, 3f),
            "InverseLerp" => Maths.InverseLerp(a, b, 3f),
            "LerpAngle" => Maths.LerpAngle(a, b, 0.5f),
            _ => throw new ArgumentException(op),
        };
        Assert.Equal(expected, got, 4);
    }

    [Fact]
    public void SmoothDamp_settles_on_the_target_without_overshoot()
    {
        float x = 0f, v = 0f;
        for (int i = 0; i < 600; i++)
        {
            // The velocity in v must carry over from call to call, hence the ref. 600 steps of
            // 1/60 s cover 10 seconds against a smoothing time of 0.3.
            x = Maths.SmoothDamp(x, 10f, ref v, 0.3f, 1f / 60f);
            Assert.InRange(x, 0f, 10f);
        }
        Assert.Equal(10f, x, 3);
    }

    /// <summary>
    /// The last row has a zero vector, which has no direction; the answer must be 0, not NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f, 180f)]
    [InlineData(1f, 1f, 0f, 1f, 0f, 0f, 45f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    public void Angle_between_vectors(float ax, float ay, float az, float bx, float by, float bz, float degrees)
        => Assert.Equal(degrees, Vector3.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);

    /// <summary>
    /// Rows one and four are exact opposites, where the cross product is zero and gives no turning
    /// axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, -1f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 1f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f)]
    public void FromToRotation_turns_one_direction_onto_the_other(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vector3(fx, fy, fz);
        // A rotation keeps length, so the target needs length 1 too; (1, 1, 0) would otherwise be
        // out of reach.
        var to = Vector3.Normalize(new Vector3(tx, ty, tz));
        var turned = Vector3.Transform(from, Quaternion.FromToRotation(from, to));
        Assert.True(Vector3.Distance(to, turned) < 1e-4f, $"{turned}");
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1e-7f)]
    [InlineData(1f, 0f, 0f, 1e6f)]
    public void LookRotation_reads_only_the_direction_of_up(float fx, float fy, float fz, float upLength)
    {
        var forward = new Vector3(fx, fy, fz);
        var q = Quaternion.LookRotation(forward, Vector3.up * upLength);
        Assert.True(Vector3.Distance(Vector3.up, Vector3.Transform(Vector3.up, q)) < 1e-4f, $"{Vector3.Transform(Vector3.up, q)}");
        Assert.True(Vector3.Distance(forward, Vector3.Transform(Vector3.forward, q)) < 1e-4f);
    }

    [Fact]
    public void Vector_helpers_handle_zero_lengths()
    {
        Assert.Equal(Vector3.Zero, Vector3.Zero.normalized);
        Assert.Equal(new Vector3(3f, 0f, 0f), Vector3.ClampMagnitude(new Vector3(5f, 0f, 0f), 3f));
        Assert.Equal(new Vector3(1f, 0f, 0f), Vector3.ProjectOnPlane(new Vector3(1f, 2f, 0f), Vector3.up));
        Assert.Equal(new Vector3(1f, 0f, 0f), Vector3.MoveTowards(Vector3.Zero, new Vector3(5f, 0f, 0f), 1f));
        Assert.Equal(Quaternion.Identity, Quaternion.LookRotation(Vector3.Zero));
        Assert.Equal(Quaternion.Identity, Quaternion.AngleAxis(90f, Vector3.Zero)); // not a shrinking quaternion
    }

    [Theory]
    [InlineData("#FF0000", true, 1f, 0f, 0f, 1f)]
    [InlineData("00FF0080", true, 0f, 1f, 0f, 0.50196f)]
    [InlineData("#12345", false, 1f, 1f, 1f, 1f)]
    [InlineData("#GGGGGG", false, 1f, 1f, 1f, 1f)]
    [InlineData("", false, 1f, 1f, 1f, 1f)]
    public void Html_colours_parse(string text, bool ok, float r, float g, float b, float a)
    {
        // The leading # is optional, six digits imply alpha 1, and a failed parse hands back
        // white. Alpha 80 is hex for 128, and 128 / 255 rounds to 0.50196.
        Assert.Equal(ok, Color.TryParseHtml(text, out var c));
        Assert.Equal((r, g, b, a), (c.r, MathF.Round(c.g, 5), c.b, MathF.Round(c.a, 5)));
    }

    [Fact]
    public void Rects_and_bounds()
    {
        var r = new Rect(0f, 0f, 10f, 5f);
        Assert.True(r.Contains(new Vector2(0f, 0f)));
        // The minimum corner belongs to the rectangle but the maximum corner does not, so
        // rectangles that only share an edge do not overlap.
        Assert.False(r.Contains(new Vector2(10f, 5f)));
        Assert.True(r.Overlaps(new Rect(9f, 4f, 2f, 2f)));
        Assert.False(r.Overlaps(new Rect(10f, 0f, 2f, 2f)));
        // The second argument is the full size: 2 around zero spans -1 to 1. Encapsulating x = 3
        // then moves only the maximum x.
        var b = new Bounds(Vector3.Zero, new Vector3(2f, 2f, 2f));
        b.Encapsulate(new Vector3(3f, 0f, 0f));
        Assert.Equal((new Vector3(-1f, -1f, -1f), new Vector3(3f, 1f, 1f)), (b.min, b.max));
        Assert.True(b.Contains(new Vector3(2.5f, 0f, 0f)));
    }
}
