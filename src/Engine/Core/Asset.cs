namespace Mirrorspear.Engine;

/// <summary>
/// Shared data (meshes, materials, textures, clips, fonts). Copies of scene objects keep pointing at
/// the same assets; <c>Instantiate</c> of an asset itself makes an independent copy.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>Bumped on every change, so hosts re-upload only what changed.</summary>
    public int version { get; private set; }

    protected internal void MarkChanged() => version++;

    /// <summary>An independent copy of this asset.</summary>
    public abstract Asset CloneAsset();
}
