/*
 * Checks that a scene which has settled allocates no managed memory per frame while updates,
 * coroutines, repeating calls and pointer input are all running. Forty Busy behaviours, on twenty
 * parents and their children, supply the load. The scene runs unmeasured first, and only the later
 * frames are counted.
 */
using System.Collections;

namespace Mirrorspear.Engine.Tests.Core;

public class AllocationTests
{
    private sealed class Busy : Behaviour
    {
        /// <summary>
        /// Held in a static field so that waiting on it creates no delegate in the test's own code.
        /// </summary>
        private static readonly Func<bool> Always = static () => true;
        public int work;

        protected override void Start()
        {
            // The three routines loop forever, so their iterators are created once here, before
            // measuring begins.
            StartRoutine(Frames());
            StartRoutine(Timed());
            StartRoutine(Staged());
            InvokeRepeating(nameof(Tick), 0.05f, 0.05f);
        }

        protected override void Update() => work++;
        protected override void FixedUpdate() => work++;
        protected override void LateUpdate() => work++;
        private void Tick() => work++;

        private IEnumerator Frames()
        {
            while (true) { work++; yield return null; }
        }

        private IEnumerator Timed()
        {
            while (true)
            {
                yield return Wait.Seconds(0.05f);
                yield return Wait.Realtime(0.03f);
                yield return Wait.Until(Always);
                yield return Wait.While(static () => false);
            }
        }

        private IEnumerator Staged()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                yield return Wait.FixedUpdate;
            }
        }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 20; i++)
        {
            var parent = new SceneObject("p" + i);
            parent.AddComponent<Busy>();
            var child = new SceneObject("c" + i);
            child.transform.SetParent(parent.transform);
            child.AddComponent<Busy>();
        }
        void Frame(int i)
        {
            if (i % 2 == 0) host.PointerDown(new Vector2(i, i));
            else host.PointerUp(new Vector2(i, i));
            host.Step();
        }
        // Warm-up lets buffers and pools reach their final size. It ends on an odd frame, a
        // pointer up, so the measured run starts cleanly with a pointer down.
        for (int i = 0; i < 600; i++) Frame(i);
        long allocated = Allocations.Of(() =>
        {
            for (int i = 0; i < 300; i++) Frame(i);
        });
        Assert.Equal(0, allocated);
    }
}
