/*
 * Checks which head and skin a spear wears and how its shaft bends, by building spears in a
 * headless host and stepping it. The look tests choose one with SetModel, or through stored
 * preferences, and read the result off the scene: the active child named Tip_ plus the look's
 * name, the shaft's main texture and the captured log. The bend tests send pointer events and read
 * LoadWeight after set stretches of simulated time.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Spear;

namespace Mirrorspear.Game.Tests.Spear;

public class SpearModelTests
{
    private static ModelAssembler Model(SpearFixture f) => f.Spear.GetComponent<ModelAssembler>()!;

    [Fact]
    public void The_catalogue_holds_eight_distinct_looks_and_the_spear_wears_each()
    {
        // Eight is a floor, so the catalogue may grow. The checks below compare with Count
        // instead: two looks sharing a head would leave the distinct heads one short.
        Assert.True(SpearLooks.Count >= 8);
        Assert.Equal(SpearLooks.Count, SpearLooks.All.Select(l => l.Head).Distinct().Count());
        Assert.Equal(SpearLooks.Count, SpearLooks.All.Select(l => l.Pattern).Distinct().Count());
        // Colours are compared as a pair, so two looks may share a shaft colour if their head
        // colours differ.
        Assert.Equal(SpearLooks.Count, SpearLooks.All.Select(l => (l.ShaftColor, l.HeadColor)).Distinct().Count());
        using var f = new SpearFixture();
        var model = Model(f);
        // Heads not worn are inactive, so the search has to include inactive objects. The array is
        // taken once, and the loop rereads activeSelf on these same transforms after each switch.
        var tips = f.Spear.GetComponentsInChildren<Transform>(includeInactive: true).Where(t => t.name.StartsWith("Tip_", StringComparison.Ordinal)).ToArray();
        Assert.Equal(SpearLooks.Count, tips.Length);
        var shaft = f.Spear.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var textures = new HashSet<Texture2D>();
        for (int i = 0; i < SpearLooks.Count; i++)
        {
            model.SetModel(i);
            Assert.True(f.Logged("Model assembled with index: " + i));
            // Comparing the whole sequence with a single name also fails when the previous head
            // was left switched on.
            Assert.Equal(new[] { "Tip_" + SpearLooks.All[i].Name }, tips.Where(t => t.sceneObject.activeSelf).Select(t => t.name));
            textures.Add(shaft.material.mainTexture!);
        }
        Assert.Equal(SpearLooks.Count, textures.Count);
    }

    [Fact]
    public void A_look_out_of_range_is_refused_and_changes_nothing()
    {
        using var f = new SpearFixture();
        var model = Model(f);
        // Starting from a look other than the first means that a fallback to index 0 would show as
        // a changed texture.
        model.SetModel(3);
        var shaft = f.Spear.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var worn = shaft.material.mainTexture;
        // Count is the first index past the end and -1 the last before the start, so both edges
        // are tried.
        model.SetModel(SpearLooks.Count);
        model.SetModel(-1);
        Assert.True(f.Host.LogCapture.Contains("Invalid index: " + SpearLooks.Count, LogLevel.Error));
        Assert.True(f.Host.LogCapture.Contains("Invalid index: -1", LogLevel.Error));
        Assert.Same(worn, shaft.material.mainTexture);
    }

    [Fact]
    public void A_look_first_worn_by_a_copy_of_the_spear_is_built_under_the_copy_alone()
    {
        using var host = new HeadlessHost().MakeCurrent();
        var spear = SpearBuilder.Build();
        static Transform[] Tips(Component s) => s.GetComponentsInChildren<Transform>(includeInactive: true).Where(t => t.name.StartsWith("Tip_", StringComparison.Ordinal)).ToArray();
        // No frame has run yet, so the spear has one head so far; the full set is expected only
        // after the steps below.
        Assert.Single(Tips(spear));
        var copy = EngineObject.Instantiate(spear);
        copy.GetComponent<ModelAssembler>()!.SetModel(4);
        // Guards against a cloned assembler that still points at the source spear's transforms and
        // would build the copy's new head there.
        Assert.Single(Tips(spear));
        var worn = Assert.Single(Tips(copy), t => t.sceneObject.activeSelf);
        Assert.Equal("Tip_" + SpearLooks.All[4].Name, worn.name);
        Assert.Same(copy.transform, worn.root);
        host.Step(2);
        Assert.Equal(SpearLooks.Count, Tips(spear).Length);
        Assert.Equal(SpearLooks.Count, Tips(copy).Length);
        Assert.Single(Tips(copy), t => t.sceneObject.activeSelf);
    }

    [Fact]
    public void The_stored_selection_is_worn_from_the_start()
    {
        using var host = new HeadlessHost().MakeCurrent();
        // Both keys are stored before the spear is built, so the index and its unlock flag are in
        // place when the look is chosen.
        Preferences.SetInt("Selectedgunindex", 5);
        Preferences.SetInt("UnlockGunAtIndex5", 1);
        var spear = SpearBuilder.Build();
        host.Step(2);
        Assert.True(host.LogCapture.Contains("Model assembled with index: 5"));
        var active = spear.GetComponentsInChildren<Transform>(includeInactive: true).Where(t => t.name.StartsWith("Tip_", StringComparison.Ordinal) && t.sceneObject.activeSelf);
        Assert.Equal("Tip_" + SpearLooks.All[5].Name, Assert.Single(active).name);
    }

    [Fact]
    public void Loading_bends_the_shaft_fully_then_pulses_and_the_throw_relaxes_it()
    {
        using var f = new SpearFixture();
        var model = Model(f);
        var shaft = f.Spear.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(1, shaft.sharedMesh!.blendShapeCount);
        f.Host.PointerDown(f.Screen(At(0f, 2f)));
        // By 0.52 s the load is over and the pulse has begun near its top. Half a second later the
        // weight is near its low of 75 to 80, and after another half it is back up, so a pulse
        // takes about one second.
        f.Host.RunFor(0.52);
        Assert.True(model.IsPulsing);
        Assert.InRange(model.LoadWeight, 95f, 100f);
        f.Host.RunFor(0.5);
        Assert.InRange(model.LoadWeight, 75f, 80f);
        f.Host.RunFor(0.5);
        Assert.InRange(model.LoadWeight, 95f, 100f);
        f.Host.PointerUp(f.Screen(At(0f, 2f)));
        f.Host.RunFor(0.55);
        Assert.False(model.IsPulsing);
        Assert.Equal(0f, model.LoadWeight, 3);
    }

    [Fact]
    public void Lifting_the_finger_before_the_load_ends_relaxes_from_where_it_got()
    {
        using var f = new SpearFixture();
        var model = Model(f);
        f.Host.PointerDown(f.Screen(At(0f, 2f)));
        f.Host.RunFor(0.2);
        float reached = model.LoadWeight;
        // Shows that the load is under way but unfinished, so the release starts from a partly
        // bent shaft.
        Assert.InRange(reached, 10f, 95f);
        f.Host.PointerUp(f.Screen(At(0f, 2f)));
        f.Host.Step();
        // A relaxation that started from the full bend would jump above the reached weight in this
        // frame.
        Assert.True(model.LoadWeight <= reached);
        f.Host.RunFor(0.6);
        Assert.False(model.IsPulsing);
        Assert.Equal(0f, model.LoadWeight, 3);
    }

    [Fact]
    public void The_shops_display_model_has_the_looks_head()
    {
        using var host = new HeadlessHost().MakeCurrent();
        // No frame is stepped here, so the head and a mesh renderer must exist as soon as
        // BuildDisplay returns.
        var display = SpearModel.BuildDisplay(2);
        Assert.NotNull(display.transform.Find("Tip_" + SpearLooks.All[2].Name));
        Assert.NotNull(display.GetComponentInChildren<MeshRenderer>());
    }

    private static System.Numerics.Vector3 At(float x, float y) => new(x, y, 0f);
}
