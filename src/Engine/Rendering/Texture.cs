namespace Mirrorspear.Engine;

/// <summary>An image the window host can sample: a texture from pixels in memory or one a camera draws into.</summary>
public abstract class Texture : Asset
{
    public abstract int width { get; }
    public abstract int height { get; }
}
