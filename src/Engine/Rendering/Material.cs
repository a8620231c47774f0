/*
 * Keeps the look of a surface in plain fields, with tables for extra named values, and reports
 * edits through MarkChanged. The field-backed setters, apart from renderQueue, report just when
 * the value differs, while writes to the tables report each time. SetColor and SetTexture send the
 * built-in names to those same setters, so such a value has one home whichever way it is written.
 * The copy constructor, CopyPropertiesFromMaterial and CloneAsset all end in CopyFrom.
 */
using System.Numerics;

namespace Mirrorspear.Engine;

public enum MaterialMode { Lit, Unlit, Transparent }

/// <summary>
/// How a surface looks: colour, main texture with scale and offset, lit / unlit / transparent, emission
/// (drawn when the "_EMISSION" keyword is on). Named properties "_Color", "_MainTex" and
/// "_EmissionColor" are the fields; other names are kept in a table for the host.
/// </summary>
public sealed class Material : Asset
{
    public const string EmissionKeyword = "_EMISSION";

    private Color col = Color.white;
    private Texture2D? tex;
    private Vector2 texScale = Vector2.One, texOffset;
    private MaterialMode matMode;
    private Color emission = Color.black;
    /// <summary>
    /// Null means no explicit order, so renderQueue follows the mode, even when the mode changes
    /// later.
    /// </summary>
    private int? queue;
    private bool twoSided;
    /// <summary>
    /// Ordinal comparison makes keywords case-sensitive; the same holds for the property names in
    /// the tables below.
    /// </summary>
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public Material() => name = "Material";

    public Material(MaterialMode mode, Color color) : this()
    {
        matMode = mode;
        col = color;
    }

    /// <summary>A copy of <paramref name="source"/>.</summary>
    public Material(Material source) : this()
    {
        ArgumentNullException.ThrowIfNull(source);
        CopyFrom(source);
    }

    public static Material Lit(Color color) => new(MaterialMode.Lit, color) { name = "Lit" };
    public static Material Unlit(Color color) => new(MaterialMode.Unlit, color) { name = "Unlit" };
    public static Material Transparent(Color color) => new(MaterialMode.Transparent, color) { name = "Transparent" };

    public Color color { get => col; set { if (col != value) { col = value; MarkChanged(); } } }

    /// <summary>
    /// Compared by reference: assigning the same texture again reports nothing, even if its pixels
    /// have changed since.
    /// </summary>
    public Texture2D? mainTexture { get => tex; set { if (!ReferenceEquals(tex, value)) { tex = value; MarkChanged(); } } }

    public Vector2 mainTextureScale { get => texScale; set { if (texScale != value) { texScale = value; MarkChanged(); } } }

    public Vector2 mainTextureOffset { get => texOffset; set { if (texOffset != value) { texOffset = value; MarkChanged(); } } }

    public MaterialMode mode { get => matMode; set { if (matMode != value) { matMode = value; MarkChanged(); } } }

    public Color emissionColor { get => emission; set { if (emission != value) { emission = value; MarkChanged(); } } }

    /// <summary>Draw order: 2000 for opaque modes and 3000 for transparent unless set.</summary>
    public int renderQueue
    {
        get => queue ?? (matMode == MaterialMode.Transparent ? 3000 : 2000);
        // A negative value drops the explicit order. After setting -1 a transparent material reads
        // 3000 again and a lit one 2000.
        set { queue = value < 0 ? null : value; MarkChanged(); }
    }

    public bool doubleSided { get => twoSided; set { if (twoSided != value) { twoSided = value; MarkChanged(); } } }

    /// <summary>Emission is drawn only while the "_EMISSION" keyword is on.</summary>
    public bool emissionEnabled => keywords.Contains(EmissionKeyword);

    // ---- keywords ----

    public void EnableKeyword(string keyword)
    {
        // Add returns false for a keyword that is already on, so enabling it twice reports one
        // change.
        if (keyword is not null && keywords.Add(keyword)) MarkChanged();
    }

    public void DisableKeyword(string keyword)
    {
        if (keyword is not null && keywords.Remove(keyword)) MarkChanged();
    }

    public bool IsKeywordEnabled(string keyword) => keyword is not null && keywords.Contains(keyword);

    public string[] shaderKeywords
    {
        // Builds a new array on each read, so editing the result does not touch the material.
        get => [.. keywords];
        set
        {
            keywords.Clear();
            // Null switches all keywords off; null entries are skipped and duplicates collapse in
            // the set.
            if (value is not null) foreach (var k in value) if (k is not null) keywords.Add(k);
            MarkChanged();
        }
    }

    // ---- named properties ----

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            // Goes through the property rather than the field, so setting an equal colour reports
            // no change.
            case "_Color": color = value; break;
            case "_EmissionColor": emissionColor = value; break;
            default:
                // Unlike the built-in names, a table entry is written and reported even when the
                // value is the same.
                colors[property] = value;
                MarkChanged();
                break;
        }
    }

    public Color GetColor(string property) => property switch
    {
        "_Color" => col,
        "_EmissionColor" => emission,
        _ => colors.TryGetValue(property, out var c) ? c : Color.clear,
    };

    public void SetTexture(string property, Texture2D? value)
    {
        if (property == "_MainTex") { mainTexture = value; return; }
        // A null texture still leaves its key in the table, so HasProperty answers true for it
        // afterwards.
        textures[property] = value;
        MarkChanged();
    }

    public Texture2D? GetTexture(string property)
        => property == "_MainTex" ? tex : textures.TryGetValue(property, out var t) ? t : null;

    public void SetFloat(string property, float value)
    {
        floats[property] = value;
        MarkChanged();
    }

    public float GetFloat(string property) => floats.TryGetValue(property, out var f) ? f : 0f;

    public void SetInt(string property, int value) => SetFloat(property, value);

    /// <summary>
    /// Integers share the float table. The cast cuts toward zero, so a stored 2.9 reads as 2, and
    /// whole numbers beyond 16777216 may come back rounded.
    /// </summary>
    public int GetInt(string property) => (int)GetFloat(property);

    /// <summary>
    /// The three built-in names count as present even if they were never set; other names need an
    /// entry in one of the tables.
    /// </summary>
    public bool HasProperty(string property)
        => property is "_Color" or "_MainTex" or "_EmissionColor"
           || floats.ContainsKey(property) || colors.ContainsKey(property) || textures.ContainsKey(property);

    /// <summary>
    /// Scale and offset exist for the main texture alone; other names are ignored without an error.
    /// </summary>
    public void SetTextureScale(string property, Vector2 scale) { if (property == "_MainTex") mainTextureScale = scale; }

    public void SetTextureOffset(string property, Vector2 offset) { if (property == "_MainTex") mainTextureOffset = offset; }

    public void CopyPropertiesFromMaterial(Material source) => CopyFrom(source);

    private void CopyFrom(Material s)
    {
        // The name is copied too, so CopyPropertiesFromMaterial also renames its target.
        name = s.name;
        col = s.col; tex = s.tex; texScale = s.texScale; texOffset = s.texOffset; matMode = s.matMode;
        emission = s.emission; queue = s.queue; twoSided = s.twoSided;
        // The tables are emptied first, so entries that the source lacks do not survive. The sets
        // and tables stay separate objects, while the textures in them are shared references.
        keywords.Clear(); keywords.UnionWith(s.keywords);
        floats.Clear(); foreach (var kv in s.floats) floats[kv.Key] = kv.Value;
        colors.Clear(); foreach (var kv in s.colors) colors[kv.Key] = kv.Value;
        textures.Clear(); foreach (var kv in s.textures) textures[kv.Key] = kv.Value;
        MarkChanged();
    }

    /// <summary>A copy sharing the textures (textures are assets of their own).</summary>
    public override Asset CloneAsset() => new Material(this);
}
