/*
 * Holds light parameters and per-engine ambient, sky and fog values as plain data; nothing here
 * computes lighting. A light enters its engine's RenderWorld list when enabled and leaves it when
 * disabled, so the list follows the enabled state. The static settings class stores nothing itself
 * and forwards each read and write to the current engine's RenderWorld.
 */
namespace Mirrorspear.Engine;

public enum LightType { Directional, Point, Spot }

public enum LightShadows { None, Hard, Soft }

/// <summary>A light for the host. Directional lights shine along the transform's forward axis.</summary>
public sealed class Light : Behaviour, IListedComponent
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float spotAngle = 30f;
    public LightShadows shadows = LightShadows.None;
    public float shadowStrength = 1f;
    /// <summary>
    /// -1 has all 32 bits set, so the default mask leaves out no layer bit.
    /// </summary>
    public int cullingMask = -1;

    /// <summary>
    /// Kept per light and out of serialized data; reachable from outside only through
    /// IListedComponent.
    /// </summary>
    [NonSerialized] private int slot;
    int IListedComponent.listSlot { get => slot; set => slot = value; }

    /// <summary>
    /// When Of returns null the light is silently left unlisted; OnDisable tolerates the same case.
    /// </summary>
    protected override void OnEnable() => RenderWorld.Of(this)?.lights.Add(this);

    protected override void OnDisable() => RenderWorld.Of(this)?.lights.Remove(this);
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide look of one engine: ambient light, sky and fog.</summary>
public sealed class RenderSettingsState
{
    public Color ambientLight = new(0.4f, 0.4f, 0.45f);
    public float ambientIntensity = 1f;
    public Color skyColor = new(0.45f, 0.62f, 0.85f);
    public bool fog;
    public Color fogColor = new(0.5f, 0.5f, 0.5f);
    public float fogDensity = 0.01f;
    public FogMode fogMode = FogMode.ExponentialSquared;
    public float fogStartDistance;
    public float fogEndDistance = 300f;
}

/// <summary>The running engine's ambient light, sky and fog.</summary>
public static class RenderSettings
{
    /// <summary>
    /// Looked up on every access, so values follow a change of EngineRuntime.Current; a cached
    /// reference would keep writing to the earlier engine's settings.
    /// </summary>
    private static RenderSettingsState S => EngineRuntime.Current.Service<RenderWorld>().settings;

    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
    public static float ambientIntensity { get => S.ambientIntensity; set => S.ambientIntensity = value; }
    public static Color skyColor { get => S.skyColor; set => S.skyColor = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static float fogDensity { get => S.fogDensity; set => S.fogDensity = value; }
    public static FogMode fogMode { get => S.fogMode; set => S.fogMode = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
}
