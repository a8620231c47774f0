namespace Mirrorspear.Yieldmesh;

/// <summary>The wait before the next load after the n-th failure: 2^min(6, n) seconds.</summary>
public static class RetryDelay
{
    public static float Seconds(int failures) => MathF.Pow(2f, Math.Clamp(failures, 0, 6));
}
