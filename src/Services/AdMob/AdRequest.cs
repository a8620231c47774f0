namespace Mirrorspear.Services;

/// <summary>An AdMob ad request; its extras carry network options such as "collapsible" ("top" or "bottom").</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new();
    public List<string> Keywords { get; } = new();
}
