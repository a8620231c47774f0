using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Levels;
using Mirrorspear.Game.Props;
using Mirrorspear.Game.Spear;

namespace Mirrorspear.Game.Scene;

/// <summary>The shared arena of the ordinary levels: four walls around <see cref="ArenaBounds"/> and the tiled
/// back wall behind the plane of play, plus the catch volumes outside it.</summary>
public static class ArenaBuilder
{
    public const float Depth = LevelTemplateBuilder.PieceDepth;

    public static SceneObject Build()
    {
        var arena = new SceneObject("Basic Environment");
        float w = ArenaBounds.HalfWidth, t = ArenaBounds.WallThickness, g = ArenaBounds.GroundThickness;
        float bottom = ArenaBounds.Floor, top = ArenaBounds.Roof;
        // The side walls stand on the ground block, from its underside to the roof's top.
        float low = bottom - g, high = top + t, sideMid = (low + high) * 0.5f, sideH = high - low;
        var wallMat = LevelLooks.Lit("Wall", LevelLooks.Wall);
        var edgeMat = LevelLooks.Lit("Wall edge", LevelLooks.WallEdge);
        var groundMat = LevelLooks.Lit("Ground", LevelLooks.Ground);
        // Moving the centre out by half the thickness puts the inner face exactly at -w, so the
        // open width stays 2 * w.
        Wall(arena, WallCollider.WallType.Left, new Vector3(-w - t / 2, sideMid, 0f), new Vector3(t, sideH, Depth), wallMat, edgeMat);
        Wall(arena, WallCollider.WallType.Right, new Vector3(w + t / 2, sideMid, 0f), new Vector3(t, sideH, Depth), wallMat, edgeMat);
        // Ground and roof span only the inner width, since the side walls already fill the
        // corners.
        Wall(arena, WallCollider.WallType.Bottom, new Vector3(0f, bottom - g / 2, 0f), new Vector3(2 * w, g, Depth), groundMat, edgeMat);
        Wall(arena, WallCollider.WallType.Top, new Vector3(0f, top + t / 2, 0f), new Vector3(2 * w, t, Depth), wallMat, edgeMat);
        // The panel is 0.1 thick, so the extra 0.05 puts its front face at Depth / 2, flush with
        // the back of the walls instead of cutting into them.
        Backdrop(arena.transform, new Vector3(0f, (bottom + top) * 0.5f, Depth / 2 + 0.05f), new Vector2(2 * w + 2 * t, top - bottom + 2 * t));
        return arena;
    }

    /// <summary>Solid volumes tagged "OutOfArena" around the arena: a spear that gets past a wall lands here and
    /// goes back to its spawn point.</summary>
    /// <remarks>They frame <paramref name="walls"/>, the outer edges of every arena's walls (the shared arena's when
    /// not given), so no level's inside reaches into one and a throw inside is never sent home.</remarks>
    public static SceneObject BuildOutOfArena(ArenaBox? walls = null)
    {
        var root = new SceneObject("Out Of Arena");
        float w = ArenaBounds.HalfWidth + ArenaBounds.WallThickness, thick = 4f;
        float bottom = ArenaBounds.Floor - ArenaBounds.GroundThickness, top = ArenaBounds.Roof + ArenaBounds.WallThickness;
        // High-roofed levels climb far above the shared roof.
        var box = walls ?? new ArenaBox(-w, w, bottom, top + 29.5f);
        float left = MathF.Min(box.Left, -w), right = MathF.Max(box.Right, w), low = MathF.Min(box.Floor, bottom), high = MathF.Max(box.Roof, top);
        float midX = (left + right) / 2, midY = (low + high) / 2;
        float tall = high - low + 2 * thick + 2f, wide = right - left + 2 * thick + 2f;
        Catch(root, "Out Left", new Vector3(left - thick / 2 - 0.5f, midY, 0f), new Vector3(thick, tall, Depth * 2));
        Catch(root, "Out Right", new Vector3(right + thick / 2 + 0.5f, midY, 0f), new Vector3(thick, tall, Depth * 2));
        Catch(root, "Out Below", new Vector3(midX, low - thick / 2 - 0.5f, 0f), new Vector3(wide, thick, Depth * 2));
        Catch(root, "Out Above", new Vector3(midX, high + thick / 2 + 0.5f, 0f), new Vector3(wide, thick, Depth * 2));
        return root;
    }

    private static void Catch(SceneObject root, string name, Vector3 center, Vector3 size)
    {
        var so = new SceneObject(name) { tag = "OutOfArena" };
        so.transform.SetParent(root.transform, false);
        so.transform.position = center;
        so.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>
    /// PropBuilder.Wall is called without its own look, so the body and lip added here are the
    /// wall's only visuals. They are children without colliders, which leaves the surface the spear
    /// meets at exactly the given size.
    /// </summary>
    private static void Wall(SceneObject arena, WallCollider.WallType type, Vector3 center, Vector3 size, Material body, Material edge)
    {
        var wall = PropBuilder.Wall(type, center, size, arena.transform);
        wall.sceneObject.layer = SpearLayers.Arena;
        Piece(wall.transform, "Look", Vector3.Zero, size, body);
        var (offset, lipSize) = LevelTemplateBuilder.Lip(type, size);
        Piece(wall.transform, "Lip", offset, lipSize, edge);
    }

    /// <summary>
    /// Takes its centre in world space, unlike Piece, and adds no collider, so the panel is purely
    /// visual.
    /// </summary>
    internal static void Backdrop(Transform parent, Vector3 center, Vector2 size)
    {
        var mat = LevelLooks.Backdrop(size);
        var so = new SceneObject("Back Wall");
        so.transform.SetParent(parent, false);
        so.transform.position = center;
        var mr = so.AddComponent<MeshRenderer>();
        mr.sharedMesh = MeshBuilder.Box(new Vector3(size.X, size.Y, 0.1f));
        mr.sharedMaterial = mat;
        mr.castShadows = false;
    }

    /// <summary>
    /// The size goes into the mesh and the scale is left alone, so localPosition is in the same
    /// units as size.
    /// </summary>
    private static void Piece(Transform parent, string name, Vector3 localPosition, Vector3 size, Material material)
    {
        var so = new SceneObject(name);
        so.transform.SetParent(parent, false);
        so.transform.localPosition = localPosition;
        var mr = so.AddComponent<MeshRenderer>();
        mr.sharedMesh = MeshBuilder.Box(size);
        mr.sharedMaterial = material;
    }
}
