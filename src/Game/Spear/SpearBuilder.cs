using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Enemies;
using Mirrorspear.Game.Selection;

namespace Mirrorspear.Game.Spear;

/// <summary>
/// Builds the player's spear object: body, trigger, model with every look, carry slots, power-up visuals,
/// trail, preview line, and the wall mark and hit effect it moves about the arena.
/// </summary>
public static class SpearBuilder
{
    /// <summary>Radius of the spear's trigger: wider than the shaft, so a grazed enemy is still hit.</summary>
    public const float TriggerRadius = 0.2f;

    public const float TriggerHeight = 0.6f;

    public const int CarrySlots = 4;

    /// <summary>Builds a complete spear (active) at the origin and returns its movement behaviour. The wall
    /// mark, hit effect and hit-point marker go under <paramref name="effectsParent"/> (or the scene root).</summary>
    public static SpearMovement Build(string name = "Spear", Transform? parent = null, Transform? effectsParent = null)
    {
        ConfigureLayers();
        var go = new SceneObject(name) { tag = "Spear", layer = SpearLayers.Spear };
        if (parent is not null) go.transform.SetParent(parent, false);

        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        body.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        // A short volume about the spear's middle: it sweeps the whole path, so it meets every enemy the
        // path meets, and it touches a wall just as the middle reaches the point the throw predicted; a
        // volume as long as the spear would touch a second surface while resting at a mirror.
        var trigger = go.AddComponent<CapsuleCollider>();
        trigger.isTrigger = true;
        trigger.direction = 1;
        trigger.height = TriggerHeight;
        trigger.radius = TriggerRadius;

        var move = go.AddComponent<SpearMovement>();
        move.UseAngleClampValue = true;
        // The arena is seen from -z with x to the right: a spear in the left wall throws to the right
        // (+x, angles 180 to 360) and one in the right wall to the left (0 to 180), with 10 degrees to spare.
        move.LeftWallRange = new Vector2(170f, 10f);
        move.RightWallRange = new Vector2(-10f, 190f);

        // The flip passes through the spear's own pose: a stuck spear keeps pointing into its wall, so the
        // mirror's turn acts on the angle of flight.
        var reset = SpearModel.Child("Resettransform", go.transform, Vector3.Zero);
        move.Resettransform = reset.transform;

        // The mesh node is mirrored from the start and the model inside mirrored back, so the flip's
        // mirroring of the mesh node never changes what the player sees.
        var meshNode = SpearModel.Child("SpearMesh", go.transform, Vector3.Zero);
        meshNode.transform.localScale = new Vector3(1f, -1f, 1f);
        move._SpearMesh = meshNode.transform;
        var model = SpearModel.Child("Model", meshNode.transform, Vector3.Zero);
        model.transform.localScale = new Vector3(1f, -1f, 1f);
        var assembler = BuildModel(go, model.transform);
        move.ModelAssemblerRef = assembler;

        var carrier = go.AddComponent<EnemiesInSpear>();
        var slots = new Transform[CarrySlots];
        for (int i = 0; i < CarrySlots; i++)
        {
            float y = SpearModel.Length * (0.22f - 0.18f * i);
            var slot = SpearModel.Child("CarrySlot_" + i, go.transform, new Vector3(0f, y, 0.05f));
            slots[i] = slot.transform;
        }
        carrier.RandomPositionsInSpear = slots;

        move.frostySpear = PowerUpVisual(go.transform, "FrostyVisual", new Color(0.55f, 0.9f, 1f, 0.55f), new Color(0.3f, 0.7f, 1f, 1f), 0.16f);
        move.lavaSpear = PowerUpVisual(go.transform, "LavaVisual", new Color(1f, 0.35f, 0.05f, 0.6f), new Color(1f, 0.4f, 0f, 1f), 0.15f);
        move.ElectricSpear = ElectricVisual(go.transform);

        move._goTrailRenderer = Trail(go.transform);

        var lineHolder = go;
        var lr = lineHolder.AddComponent<LineRenderer>();
        lr.useWorldSpace = true;
        lr.startWidth = 0.14f;
        lr.endWidth = 0.09f;
        lr.numCapVertices = 4;
        lr.numCornerVertices = 3;
        lr.castShadows = false;
        lr.sharedMaterial = new Material(MaterialMode.Unlit, SpearLineVisualizer.MissColor) { name = "AimLine" };
        lr.startColor = SpearLineVisualizer.MissColor;
        lr.endColor = SpearLineVisualizer.MissColor;
        lr.enabled = false;
        var lineCtl = lineHolder.AddComponent<lr_lineController>();
        var preview = go.AddComponent<SpearLineVisualizer>();
        preview.Line = lineCtl;

        move.wallImpact = WallMark(effectsParent);
        move.WallHitParticle = WallDust(effectsParent);
        var marker = new SceneObject("HitPointReference");
        if (effectsParent is not null) marker.transform.SetParent(effectsParent, false);
        marker.transform.position = new Vector3(0f, -100f, 0f);
        move.deleteAfterTest_hitpointRefrence = marker;
        // The mark lies on the face the spear hit, a hair out of it toward the arena.
        const float lift = 0.02f;
        move.SetWallImpactOffsets(new Vector3(lift, 0f, 0f), new Vector3(-lift, 0f, 0f), new Vector3(0f, -lift, 0f), new Vector3(0f, lift, 0f));
        return move;
    }

    /// <summary>Names the spear's layers; ragdolls do not meet spears.</summary>
    public static void ConfigureLayers()
    {
        if (LayerMask.LayerToName(SpearLayers.Arena) != "Arena") LayerMask.SetLayerName(SpearLayers.Arena, "Arena");
        if (LayerMask.LayerToName(SpearLayers.Spear) != "Spear") LayerMask.SetLayerName(SpearLayers.Spear, "Spear");
        Physics.IgnoreLayerCollision(SpearLayers.Spear, EnemyLayers.Ragdoll);
        Physics.IgnoreLayerCollision(SpearLayers.Spear, SpearLayers.Spear);
    }

    private static ModelAssembler BuildModel(SceneObject spear, Transform model)
    {
        var shaftObject = SpearModel.Child("Shaft", model, Vector3.Zero);
        var shaft = shaftObject.AddComponent<SkinnedMeshRenderer>();
        shaft.sharedMesh = SpearModel.Shaft();
        var shaftMaterial = new Material(MaterialMode.Lit, Color.white) { name = "SpearShaft", doubleSided = true };
        // A little light of its own keeps the thin shaft readable in the walls' shade.
        shaftMaterial.emissionColor = new Color(0.22f, 0.22f, 0.22f, 1f);
        shaftMaterial.EnableKeyword(Material.EmissionKeyword);
        shaft.sharedMaterial = shaftMaterial;
        // Only the worn look is dressed now; the others wait for the second frame (or for being worn).
        var assembler = spear.AddComponent<ModelAssembler>();
        assembler.Configure(new[] { shaft }, shaft, new Texture2D[SpearLooks.Count], new SceneObject[SpearLooks.Count], model);
        int worn = GunSelectionManager.GetSelectedGunIndex_();
        if (worn < 0 || worn >= SpearLooks.Count) worn = 0;
        assembler.Dress(worn, worn);
        shaft.material.mainTexture = assembler.TextureOf(worn) ?? assembler.TextureOf(0);
        return assembler;
    }

    /// <summary>The head of one look, with its fins, under the model node; it shows only when worn.</summary>
    internal static SceneObject BuildLookHead(SpearLook look, Transform model, bool worn)
    {
        var head = SpearModel.Head(look, model);
        head.transform.localPosition = new Vector3(0f, SpearModel.HeadBase, 0f);
        head.SetActive(worn);
        // The fins stand for the look in force; they follow the head.
        var fins = SpearModel.Fletching(look, head.transform);
        fins.transform.localPosition = new Vector3(0f, -SpearModel.Length, 0f);
        return head;
    }

    private static SceneObject PowerUpVisual(Transform parent, string name, Color sheath, Color glow, float radius)
    {
        var go = SpearModel.Child(name, parent, Vector3.Zero);
        var mr = go.AddComponent<MeshRenderer>();
        mr.sharedMesh = MeshBuilder.Capsule(radius, SpearModel.Length * 0.9f, 14);
        var mat = Material.Transparent(sheath);
        mat.emissionColor = glow * 0.6f;
        mat.EnableKeyword(Material.EmissionKeyword);
        mr.sharedMaterial = mat;
        mr.castShadows = false;
        go.SetActive(false);
        return go;
    }

    private static SceneObject ElectricVisual(Transform parent)
    {
        var go = SpearModel.Child("ElectricVisual", parent, Vector3.Zero);
        var mat = Material.Unlit(new Color(1f, 0.95f, 0.3f, 1f));
        mat.emissionColor = new Color(1f, 0.9f, 0.2f, 1f);
        mat.EnableKeyword(Material.EmissionKeyword);
        var seg = MeshBuilder.Box(new Vector3(0.035f, 0.32f, 0.035f));
        for (int i = 0; i < 7; i++)
        {
            var s = SpearModel.Child("Spark_" + i, go.transform, new Vector3(i % 2 == 0 ? 0.12f : -0.12f, -0.9f + i * 0.28f, -0.05f));
            s.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (i % 2 == 0 ? 35f : -35f) * Maths.Deg2Rad);
            var mr = s.AddComponent<MeshRenderer>();
            mr.sharedMesh = seg;
            mr.sharedMaterial = mat;
            mr.castShadows = false;
        }
        go.SetActive(false);
        return go;
    }

    private static SceneObject Trail(Transform parent)
    {
        var go = SpearModel.Child("Trail", parent, new Vector3(0f, -SpearModel.Length * 0.45f, 0f));
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.22f;
        trail.startWidth = 0.16f;
        trail.endWidth = 0f;
        trail.minVertexDistance = 0.08f;
        trail.startColor = new Color(1f, 1f, 1f, 0.7f);
        trail.endColor = new Color(1f, 1f, 1f, 0f);
        trail.sharedMaterial = Material.Transparent(Color.white);
        trail.castShadows = false;
        trail.emitting = false;
        go.SetActive(false);
        return go;
    }

    private static SceneObject WallMark(Transform? parent)
    {
        var go = new SceneObject("WallImpact");
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = new Vector3(0f, -100f, 0f);
        // Flat across local z: turned by the wall it marks, it lies on a side wall's face or on the
        // floor's or roof's, where the camera sees it.
        var mark = SpearModel.Child("Crack", go.transform, Vector3.Zero);
        mark.transform.localScale = new Vector3(1.3f, 1.3f, 0.02f);
        var mr = mark.AddComponent<MeshRenderer>();
        mr.sharedMesh = MeshBuilder.Box(Vector3.One);
        mr.sharedMaterial = new Material(MaterialMode.Transparent, Color.white) { mainTexture = CrackTexture(), name = "WallCrack" };
        mr.castShadows = false;
        return go;
    }

    /// <summary>A star of dark cracks on a transparent ground.</summary>
    internal static Texture2D CrackTexture()
    {
        const int size = 64;
        var tex = new Texture2D(size, size) { name = "WallCrack" };
        tex.Fill(new Color(0f, 0f, 0f, 0f));
        var rng = new Rng(7);
        for (int ray = 0; ray < 9; ray++)
        {
            float a = ray * (MathF.PI * 2f / 9f) + rng.Range(-0.2f, 0.2f);
            float x = size / 2f, y = size / 2f;
            for (int step = 0; step < 30; step++)
            {
                a += rng.Range(-0.35f, 0.35f);
                x += MathF.Cos(a);
                y += MathF.Sin(a);
                int ix = (int)x, iy = (int)y;
                if (ix < 1 || iy < 1 || ix >= size - 1 || iy >= size - 1) break;
                float alpha = 1f - 0.6f * step / 30f;
                var ink = new Color(0.06f, 0.04f, 0.04f, alpha);
                tex.SetPixel(ix, iy, ink);
                tex.SetPixel(ix + 1, iy, ink);
                if (step < 16) { tex.SetPixel(ix, iy + 1, ink); tex.SetPixel(ix + 1, iy + 1, ink); }
            }
        }
        for (int y = size / 2 - 6; y <= size / 2 + 6; y++)
            for (int x = size / 2 - 6; x <= size / 2 + 6; x++)
                if ((x - size / 2) * (x - size / 2) + (y - size / 2) * (y - size / 2) <= 36) tex.SetPixel(x, y, new Color(0.05f, 0.03f, 0.03f, 1f));
        tex.Apply();
        return tex;
    }

    private static SceneObject WallDust(Transform? parent)
    {
        var go = new SceneObject("WallHitParticle");
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = new Vector3(0f, -100f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.loop = false;
        main.playOnAwake = false;
        main.duration = 0.4f;
        main.startLifetime = new ParticleSystem.ValueRange(0.25f, 0.5f);
        main.startSpeed = new ParticleSystem.ValueRange(1.5f, 4f);
        main.startSize = new ParticleSystem.ValueRange(0.08f, 0.2f);
        main.startColor = new ParticleSystem.ColorRange(new Color(0.85f, 0.8f, 0.7f, 1f), new Color(0.6f, 0.55f, 0.5f, 1f));
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        var emission = ps.emission;
        emission.rateOverTime = 0f;
        emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 14) });
        var shape = ps.shape;
        shape.shapeType = ParticleSystemShapeType.Sphere;
        shape.radius = 0.1f;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.endSize = 0f;
        ps.sharedMaterial = Material.Unlit(Color.white);
        return go;
    }
}
