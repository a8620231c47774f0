/*
 * Checks the engine's vector, angle, noise, rounding and plane maths against values worked out by
 * hand. A test calls the function directly and compares the result within a tolerance, through
 * Near for whole vectors or through a digit count for single numbers. Only the damping and noise
 * tests loop, because they check how one result follows from the last. No scene or physics host is
 * involved, and the tests share no state, so they can run in any order.
 */
namespace Mirrorspear.Engine.Tests.Core;

public class VectorHelperTests
{
    /// <summary>
    /// Compares by distance, so the tolerance covers the combined error of the three components. A
    /// NaN in either vector makes the comparison false and fails the test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Theory]
    // a, b, t, expected
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 0.5f, 0.70711f, 0.70711f, 0f)] // along the arc, not the chord
    [InlineData(2f, 0f, 0f, 0f, 4f, 0f, 0.5f, 2.12132f, 2.12132f, 0f)] // length goes linearly 2 → 4
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 2f, 0f, 1f, 0f)] // t clamped
    [InlineData(1f, 0f, 0f, 3f, 0f, 0f, 0.5f, 2f, 0f, 0f)] // same direction
    [InlineData(0f, 0f, 0f, 0f, 2f, 0f, 0.25f, 0f, 0.5f, 0f)] // no direction on one side: straight
    public void Slerp_follows_the_arc(float ax, float ay, float az, float bx, float by, float bz, float t, float ex, float ey, float ez)
        => Near(new Vector3(ex, ey, ez), Vector3.Slerp(new Vector3(ax, ay, az), new Vector3(bx, by, bz), t));

    /// <summary>
    /// Exactly opposite vectors span no plane, so there is no single correct arc. The test
    /// therefore fixes only what a valid midpoint must have: unit length and a right angle to both
    /// ends.
    /// </summary>
    [Fact]
    public void Slerp_between_opposite_directions_stays_on_the_sphere()
    {
        var mid = Vector3.Slerp(Vector3.right, Vector3.left, 0.5f);
        Assert.Equal(1f, mid.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(mid, Vector3.right), 4);
        // One non-finite component makes the sum non-finite, so a single check covers X, Y and Z.
        Assert.True(float.IsFinite(mid.X + mid.Y + mid.Z));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 90f)] // counter-clockwise about +z
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, -90f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f, 180f)]
    [InlineData(1f, 0f, 0f, 1f, 1f, 0f, 45f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    public void SignedAngle_takes_its_sign_from_the_axis(float fx, float fy, float fz, float tx, float ty, float tz, float expected)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        Assert.Equal(expected, Vector3.SignedAngle(from, to, Vector3.forward), 3);
        // Turning the axis round negates the angle, so 90 becomes -90. A half turn is the
        // exception: it has no side to take a sign from and stays +180 about either axis.
        Assert.Equal(expected == 180f ? 180f : -expected, Vector3.SignedAngle(from, to, Vector3.back), 3);
        // The 2D version sees only x and y. The rows keep z at 0, so it must agree with the turn
        // about +z.
        Assert.Equal(expected, Vector2.SignedAngle(new Vector2(fx, fy), new Vector2(tx, ty)), 3);
    }

    /// <summary>
    /// The normal need not have unit length, and its sign cancels out. For (3,4,0) on (0,2,0) the
    /// dot product 8 over the squared length 4 gives 2, and 2 times the normal is (0,4,0).
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0f, 0f, 2f, 0f, 0f, 4f, 0f)]
    [InlineData(3f, 4f, 0f, 0f, -5f, 0f, 0f, 4f, 0f)]
    [InlineData(3f, 4f, 0f, 0f, 0f, 0f, 0f, 0f, 0f)] // no normal: nothing to project on
    [InlineData(3f, 4f, 0f, 0f, 0f, 1f, 0f, 0f, 0f)] // perpendicular
    public void Project_keeps_the_part_along_the_normal(float vx, float vy, float vz, float nx, float ny, float nz, float ex, float ey, float ez)
        => Near(new Vector3(ex, ey, ez), Vector3.Project(new Vector3(vx, vy, vz), new Vector3(nx, ny, nz)));

    [Theory]
    [InlineData(5f, 3f, 3f)]
    [InlineData(2f, 3f, 2f)]
    [InlineData(5f, 0f, 0f)]
    public void ClampMagnitude_and_MoveTowards_in_the_plane(float length, float max, float expected)
    {
        Assert.Equal(expected, Vector2.ClampMagnitude(new Vector2(0f, length), max).Length(), 5);
        Assert.Equal(expected, Vector3.ClampMagnitude(new Vector3(0f, 0f, length), max).Length(), 5);
        // A step longer than the distance lands on the target: length 2 with step 3 ends at 2, not
        // 3. A step of 0 stays at the origin.
        Assert.Equal(new Vector2(0f, MathF.Min(max, length)), Vector2.MoveTowards(Vector2.Zero, new Vector2(0f, length), max));
    }

    [Theory]
    [InlineData(0.3f, float.PositiveInfinity)]
    [InlineData(0.05f, float.PositiveInfinity)]
    [InlineData(0.3f, 4f)]
    public void SmoothDamp_reaches_the_target_without_overshoot_and_within_its_speed(float smoothTime, float maxSpeed)
    {
        Vector3 x = Vector3.Zero, v = Vector3.Zero, target = new(10f, -5f, 2f);
        const float dt = 1f / 60f;
        // 900 frames of 1/60 s make 15 seconds. The target is about 11.4 units away, so even the
        // row limited to 4 units per second has ample time to arrive.
        for (int i = 0; i < 900; i++)
        {
            var before = x;
            x = Vector3.SmoothDamp(x, target, ref v, smoothTime, dt, maxSpeed);
            // The vectors to the target before and after a step point the same way until the
            // target is passed, when their dot product turns negative. The small negative
            // allowance absorbs rounding once both are near zero.
            Assert.True(Vector3.Dot(target - before, target - x) >= -1e-4f, $"overshot at frame {i}: {x}");
            // With an infinite limit this bound is infinite too, so only the row with a limit of 4
            // really tests speed. The factor 1.01 leaves one percent for rounding.
            Assert.True(Vector3.Distance(before, x) <= maxSpeed * dt * 1.01f, $"too fast at frame {i}");
        }
        Near(target, x, 1e-3f);
        Assert.Equal(Vector3.Zero, Vector3.SmoothDamp(Vector3.Zero, target, ref v, smoothTime, 0f)); // no time, no move
    }

    [Theory]
    [InlineData(0f, 90f, 30f, 0.25f, 30f)]
    [InlineData(0f, 90f, 120f, 10f, 90f)]
    [InlineData(0f, 180f, 90f, 0f, 90f)]
    public void RotateTowards_turns_by_at_most_the_step(float fromDeg, float toDeg, float stepDeg, float lengthStep, float expectedDeg)
    {
        var from = new Vector3(MathF.Cos(fromDeg * Maths.Deg2Rad), MathF.Sin(fromDeg * Maths.Deg2Rad), 0f);
        // The target is twice as long as the start, so the length step shows separately from the
        // turn: a step of 0.25 gives length 1.25, while a step of 10 stops at 2.
        var to = 2f * new Vector3(MathF.Cos(toDeg * Maths.Deg2Rad), MathF.Sin(toDeg * Maths.Deg2Rad), 0f);
        var r = Vector3.RotateTowards(from, to, stepDeg * Maths.Deg2Rad, lengthStep);
        Assert.Equal(expectedDeg, Vector3.Angle(from, r), 2);
        Assert.Equal(MathF.Min(1f + lengthStep, 2f), r.Length(), 4);
    }

    [Fact]
    public void A_rotation_times_a_vector_turns_it()
    {
        // Fixes the turning direction: a positive quarter turn about z takes up to -x, and one
        // about y takes forward to right.
        Near(new Vector3(-1f, 0f, 0f), Quaternion.Euler(0f, 0f, 90f) * Vector3.up);
        Near(Vector3.right, Quaternion.Euler(0f, 90f, 0f) * Vector3.forward);
    }

    [Fact]
    public void PerlinNoise_is_smooth_bounded_and_the_same_every_run()
    {
        float previous = Maths.PerlinNoise(0.05f, 3.3f);
        // The bounds start at opposite ends of the allowed range, so the first samples in the loop
        // pull them in to real values.
        float min = 1f, max = 0f;
        for (int i = 1; i < 4000; i++)
        {
            float n = Maths.PerlinNoise(0.05f + i * 0.01f, 3.3f);
            Assert.InRange(n, 0f, 1f);
            // Neighbouring samples are 0.01 apart, so a change of 0.05 or more would mean a break,
            // for instance where the walk crosses into the next lattice cell.
            Assert.True(MathF.Abs(n - previous) < 0.05f, $"jump at {i}");
            previous = n;
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
        }
        // A constant 0.5 would pass the range and jump checks, so the spread has to be tested as
        // well.
        Assert.True(max - min > 0.3f, $"flat noise: {min}..{max}");
        Assert.Equal(0.5f, Maths.PerlinNoise(3f, 7f), 5); // gradient noise is zero on the lattice
        Assert.Equal(Maths.PerlinNoise(1.37f, 2.71f), Maths.PerlinNoise(1.37f, 2.71f));
        // The pattern repeats after 256 units on both axes, and -512 is two periods back. Only
        // three digits are compared because adding 256 costs a float some of its fraction.
        Assert.Equal(Maths.PerlinNoise(1.37f, 2.71f), Maths.PerlinNoise(1.37f + 256f, 2.71f - 512f), 3);
        // Non-finite coordinates give the middle value, so NaN does not spread into whatever uses
        // the noise.
        Assert.Equal(0.5f, Maths.PerlinNoise(float.NaN, float.PositiveInfinity));
    }

    [Theory]
    [InlineData(2.5f, 2, 2, 3)]
    [InlineData(3.5f, 4, 3, 4)]
    [InlineData(-2.5f, -2, -3, -2)]
    [InlineData(3e9f, int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(float.NaN, 0, 0, 0)]
    public void Rounding_to_int_goes_halves_to_even_and_saturates(float v, int round, int floor, int ceil)
        => Assert.Equal((round, floor, ceil), (Maths.RoundToInt(v), Maths.FloorToInt(v), Maths.CeilToInt(v)));

    /// <summary>
    /// From 350 to 10 the short way is +20, not -340, so a step of 5 gives 355. A step of 30 covers
    /// the whole gap and returns the target as written, 10 rather than 370.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    public void MoveTowardsAngle_takes_the_short_way(float current, float target, float step, float expected)
        => Assert.Equal(expected, Maths.MoveTowardsAngle(current, target, step), 3);

    // ray origin, ray direction, expected hit, expected enter; the plane is y = 1 facing up
    [Theory]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, true, 4f)]
    [InlineData(0f, -3f, 0f, 0f, 1f, 0f, true, 4f)] // from below: planes are two-sided for rays
    [InlineData(0f, 5f, 0f, 0f, 1f, 0f, false, -4f)] // behind the origin
    [InlineData(0f, 5f, 0f, 1f, 0f, 0f, false, 0f)] // parallel
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, false, 0f)] // lying in the plane
    [InlineData(2f, 4f, 0f, 1f, -1f, 0f, true, 4.24264f)]
    public void Plane_raycast(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float enter)
    {
        // The normal is passed with length 3 and must be normalised, or the distances would come
        // out three times too large. Only the point's y matters here, which puts the plane at y =
        // 1.
        var plane = new Engine.Plane(Vector3.up * 3f, new Vector3(7f, 1f, -2f));
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hit, plane.Raycast(ray, out float got));
        // The distance is checked on a miss too: a plane behind the origin reports a negative
        // value, and a parallel ray reports 0. It is measured along the unit direction, so falling
        // 3 units on a 45 degree slant gives 3√2 = 4.24264.
        Assert.Equal(enter, got, 4);
        if (hit) Assert.Equal(0f, plane.GetDistanceToPoint(ray.GetPoint(got)), 4);
    }

    [Fact]
    public void Plane_distances_and_sides()
    {
        // The second argument is the offset d in normal·p + d = 0, not the plane's position along
        // its normal. A point at z = 3 is therefore 3 + 2 = 5 away.
        var plane = new Engine.Plane(Vector3.forward, 2f); // z = -2
        Assert.Equal(5f, plane.GetDistanceToPoint(new Vector3(1f, 1f, 3f)), 5);
        Assert.True(plane.GetSide(Vector3.Zero));
        Assert.False(plane.flipped.GetSide(Vector3.Zero));
        Assert.Equal(new Vector3(1f, 1f, -2f), plane.ClosestPointOnPlane(new Vector3(1f, 1f, 3f)));
        // The order of the points sets the facing: the cross product of up and right is (0, 0,
        // -1), so swapping the last two points would turn the plane round.
        var fromPoints = new Engine.Plane(Vector3.Zero, Vector3.up, Vector3.right);
        Assert.Equal(Vector3.back, fromPoints.normal);
    }
}
