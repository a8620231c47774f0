using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Props;
using Mirrorspear.Game.Spear;

namespace Mirrorspear.Game.Tests.Spear;

/// <summary>The spear, its preview and its props make no garbage while the finger is held or the spear flies.</summary>
public class SteadyAllocationTests
{
    // Counts this test's own lines: other tests write to the same log from their threads.
    private sealed class LineCounter : ILogSink
    {
        private readonly int thread = Environment.CurrentManagedThreadId;
        public int Count;
        public void Write(in LogEntry entry) { if (entry.ThreadId == thread) Count++; }
    }

    [Fact]
    public void Aiming_and_flight_allocate_nothing_between_events()
    {
        using var f = new SpearFixture();
        PropBuilder.Mirror(Mirror.MirrorType.Horizontal, new Vector3(-2f, 1f, 0f), 3f);
        PropBuilder.Hurdle(new Vector3(1f, 3f, 0f), new Vector3(2f, 0.5f, 1f), 3);
        var lines = new LineCounter();
        Log.AddSink(lines);
        try
        {
            // A first round warms every path up; the next are measured. A steady allocation shows in every
            // round; the runtime's own one-off work (tiered compilation, a pool growing) may spoil one, so up
            // to three measured rounds are tried and the first clean one ends the test.
            for (int round = 0; round < 4; round++)
            {
                // Every round throws from the same rest on the floor: a spear left stuck where the last
                // round ended would make a later round a different (or an empty) flight.
                PlaceOnFloor(f);
                f.Enemy("Near_" + round, new Vector3(-0.4f, -2.5f, 0f));
                var target = f.Screen(f.Spear.transform.position + (round == 0 ? new Vector3(-1f, 2f, 0f) : new Vector3(1f, 3f, 0f)));
                f.Host.PointerDown(target);
                long aimBytes = Measure(f, lines, () => true, 40, out int aimFrames);
                f.Host.PointerUp(target);
                f.Host.Step();
                long flyBytes = Measure(f, lines, () => f.Spear.IsShot, 200, out int flyFrames);
                f.Host.RunFor(0.7);
                if (round == 0) continue;
                Assert.True(aimFrames > 30, $"{aimFrames} quiet aiming frames");
                Assert.True(flyFrames >= 3, $"{flyFrames} quiet flying frames");
                if (aimBytes == 0 && flyBytes == 0) break;
                if (round < 3) continue;
                Assert.Equal(0, aimBytes);
                Assert.Equal(0, flyBytes);
            }
        }
        finally
        {
            Log.RemoveSink(lines);
        }
    }

    private static void PlaceOnFloor(SpearFixture f)
    {
        f.Spear.BringToRest();
        f.Spear.transform.position = new Vector3(0f, SpearFixture.Floor, 0f);
        f.Spear.SetAngle(0f);
        f.Spear.TurnOnALlCollidersExpect(f.Wall(WallCollider.WallType.Bottom));
        f.Host.Step(2);
    }

    // Steps frames while the condition holds and adds up what the quiet ones (no log line in them or the
    // frame before) allocated.
    private static long Measure(SpearFixture f, LineCounter lines, Func<bool> go, int frames, out int quiet)
    {
        long total = 0;
        quiet = 0;
        bool loggedBefore = true;
        for (int i = 0; i < frames && go(); i++)
        {
            int before = lines.Count;
            long a = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Step();
            long b = GC.GetAllocatedBytesForCurrentThread();
            bool logged = lines.Count != before;
            if (!logged && !loggedBefore)
            {
                total += b - a;
                quiet++;
            }
            loggedBefore = logged;
        }
        return total;
    }
}
