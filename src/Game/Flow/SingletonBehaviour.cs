using Mirrorspear.Engine;

namespace Mirrorspear.Game.Flow;

/// <summary>
/// A game manager that exists once: the first of its kind becomes <see cref="instance"/> and survives scene
/// loads; a later copy (a scene built again) destroys its own object.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    [ThreadStatic] public static T? instance;

    protected override void Awake()
    {
        if (instance is not null && !instance.isDestroyed && !ReferenceEquals(instance, this))
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        instance = (T)this;
        SceneObject.DontDestroyOnLoad(sceneObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
