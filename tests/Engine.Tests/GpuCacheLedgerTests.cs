using Engine.Rendering;
using System.Runtime.CompilerServices;

namespace Engine.Tests;

/// <summary>Which GPU copies a device releases: those no frame has used for a while.</summary>
public class GpuCacheLedgerTests
{
    // runs frames 1..last, touching the key on frames up to lastUse, and returns the frame it was released on (0: never)
    private static int ReleasedOn(int lastUse, int last, int idle = 300)
    {
        var ledger = new GpuCacheLedger<object>(idle);
        var key = new object();
        for (int f = 1; f <= last; f++)
        {
            if (f <= lastUse) ledger.Touch(key, f);
            if (ledger.Sweep(f).Contains(key)) return f;
        }
        return 0;
    }

    [Theory]
    [InlineData(1000, 1000, 0)]     // used every frame: kept
    [InlineData(10, 1000, 360)]     // idle from frame 10: released on the first sweep 300 frames on
    [InlineData(60, 1000, 360)]     // idle exactly 300 frames at a sweep
    [InlineData(61, 1000, 420)]
    [InlineData(10, 300, 0)]        // not idle long enough yet
    public void Copies_go_only_after_the_idle_frames(int lastUse, int last, int expected)
        => Assert.Equal(expected, ReleasedOn(lastUse, last));

    [Fact]
    public void Only_the_idle_entries_go_and_a_released_one_is_tracked_again_when_used()
    {
        var ledger = new GpuCacheLedger<string>(100);
        string kept = "kept", old = "old scene";
        ledger.Touch(old, 1);
        for (int f = 1; f <= 120; f++)
        {
            ledger.Touch(kept, f);
            var gone = ledger.Sweep(f);
            if (f == 120) Assert.Equal(new[] { old }, gone);
            else Assert.Empty(gone);
        }
        Assert.Equal(1, ledger.Count);
        ledger.Touch(old, 121);
        Assert.Empty(ledger.Sweep(180));
        Assert.Equal(2, ledger.Count);
    }

    [Fact]
    public void A_released_key_is_no_longer_held()
    {
        var ledger = new GpuCacheLedger<object>(10);
        var weak = TouchAndRelease(ledger);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference TouchAndRelease(GpuCacheLedger<object> ledger)
    {
        var o = new object();
        ledger.Touch(o, 1);
        Assert.Same(o, Assert.Single(ledger.Sweep(60)));
        ledger.Sweep(61);   // the returned list is reused, so it holds the keys only until the next call
        return new WeakReference(o);
    }
}
