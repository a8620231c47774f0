namespace Mirrorspear.Services;

/// <summary>An AdMob banner size in density-independent pixels (a 160-dpi inch has 160).</summary>
public readonly record struct AdSize(int Width, int Height, bool IsAdaptive = false)
{
    /// <summary>As a width: the full width of the screen.</summary>
    public const int FullWidth = -1;

    public static AdSize Banner => new(320, 50);
    public static AdSize MediumRectangle => new(300, 250);
    public static AdSize IABBanner => new(468, 60);
    public static AdSize Leaderboard => new(728, 90);

    public override string ToString() => IsAdaptive ? $"{Width}x{Height} adaptive" : $"{Width}x{Height}";
}
