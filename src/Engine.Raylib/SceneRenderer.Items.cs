/*
 * Gathers the frame's drawable submeshes into a flat list and puts them in drawing order for a
 * camera. Collect walks the plain and the skinned mesh renderers and hands each usable one to
 * AddItems, which appends one DrawItem per non-empty submesh. The sorts move indices in order, not
 * the items themselves, and read each item's Key, so a camera's keys must be written before they
 * run.
 */
namespace Mirrorspear.Engine.Raylib;

// Items: the meshes to draw this frame, gathered once and ordered per camera.
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Starts over by resetting the count and reuses the array. Camera layers are not looked at
    /// here, because one list serves cameras with different culling masks.
    /// </summary>
    private void Collect()
    {
        itemCount = 0;
        var world = World;
        var mr = world.meshRenderers.Span;
        for (int i = 0; i < mr.Length; i++)
        {
            var r = mr[i];
            var mesh = r.sharedMesh;
            if (mesh is null || mesh.isDestroyed || !r.isVisible) continue;
            var g = meshes.Get(mesh, frame);
            if (g is not null) AddItems(r, g);
        }
        var sk = world.skinnedMeshRenderers.Span;
        for (int i = 0; i < sk.Length; i++)
        {
            var r = sk[i];
            var mesh = r.sharedMesh;
            if (mesh is null || mesh.isDestroyed || !r.isVisible) continue;
            var g = meshes.Get(r, mesh, frame);
            if (g is not null) AddItems(r, g);
        }
    }

    private void AddItems(Renderer r, GpuMesh g)
    {
        var model = r.transform.localToWorldMatrix;
        var center = model.Translation;
        for (int s = 0; s < g.subCount.Length; s++)
        {
            if (g.subCount[s] == 0) continue;
            if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
            // A submesh beyond the last material reuses that one: with 2 materials, submesh 2
            // takes material 1.
            var m = r.GetDrawMaterial(Math.Min(s, r.materialCount - 1));
            // A destroyed material counts as none, so the item falls back to queue 2000 and to the
            // defaults in DrawItemLit.
            if (m is not null && m.isDestroyed) m = null;
            items[itemCount++] = new DrawItem
            {
                Gpu = g, Sub = s, Material = m, Renderer = r, Model = model, Center = center,
                Queue = m?.renderQueue ?? 2000,
            };
        }
    }

    /// <summary>
    /// Insertion sort of order[start..start+count) by queue, then by ascending key. Pairs (2000,
    /// 5), (2000, 2), (1000, 9) come out as (1000, 9), (2000, 2), (2000, 5).
    /// </summary>
    private void SortByQueue(int start, int count)
    {
        for (int i = start + 1; i < start + count; i++)
        {
            int v = order[i];
            int q = items[v].Queue;
            float key = items[v].Key;
            int j = i - 1;
            while (j >= start && (items[order[j]].Queue > q || items[order[j]].Queue == q && items[order[j]].Key > key)) { order[j + 1] = order[j]; j--; }
            order[j + 1] = v;
        }
    }

    private void SortTransparent(int start, int count)
    {
        // By queue, then farthest first (Key is minus the depth along the camera's forward axis).
        for (int i = start + 1; i < start + count; i++)
        {
            int v = order[i];
            ref var a = ref items[v];
            int j = i - 1;
            while (j >= start)
            {
                ref var b = ref items[order[j]];
                // Depths 3 and 8 give keys -3 and -8, so the item at 8 goes first. Stopping on
                // equal keys keeps ties in gathering order, so they don't swap between frames.
                if (b.Queue < a.Queue || b.Queue == a.Queue && b.Key <= a.Key) break;
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = v;
        }
    }

}
