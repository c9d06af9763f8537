using Platform.Backends.Headless;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Pro;
using Tarvello.Common.Data.Runtime;

/// <summary>The display's timers and counters, written into their texts every frame of a race.</summary>
public sealed class RaceTimeTextTests
{
    [Fact]
    public void Timers_and_counters_show_what_the_string_formatting_shows_and_allocate_nothing_per_update()
    {
        using var host = new HeadlessHost();
        var text = new SceneObject("Time", new RectTransform()).AddComponent<Text>();
        var pro = new SceneObject("Pro", new RectTransform()).AddComponent<ProText>();
        TextField time = text, proTime = new(pro), count = new SceneObject("Count", new RectTransform()).AddComponent<Text>();
        var shownTime = new RaceTimeText();
        var shownPro = new RaceTimeText();
        var shownCount = new NumberText();

        void Update(int frame)
        {
            float seconds = frame * 0.0173f - 2f; // "no time" first, then a running clock
            shownTime.Set(time, seconds);
            shownPro.Set(proTime, seconds);
            shownCount.Set(count, frame / 7 - 20);
            text.GetLayout();
            pro.GetLayout();
        }

        for (int f = 0; f < 200; f++) Update(f);
        Assert.Equal(MathExt.formatTime(199 * 0.0173f - 2f), time.text);
        // A first pass over the whole range compiles every path and grows any buffer once (past ten
        // minutes a time is a character longer). The loop runs fully compiled from its first call: a
        // long loop in a method still at its first tier is recompiled mid-loop on this thread, and that
        // compilation's own allocations are not the texts'.
        Action<int> update = Update;
        Run(update, 200, 40000);
        Update(199);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(update, 200, 40000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // What the texts show, read back as strings, for a few values across the range.
        foreach (float s in new[] { -1f, 0f, 59.999f, 61.07f, 599.99f, 600f, 7261.5f })
        {
            shownTime.Set(time, s);
            shownPro.Set(proTime, s);
            Assert.Equal(MathExt.formatTime(s), time.text);
            Assert.Equal(MathExt.formatTime(s), proTime.text);
        }
        foreach (int n in new[] { -3, 0, 8, 10, 123456 })
        {
            shownCount.Set(count, n);
            Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), count.text);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Run(Action<int> update, int from, int to)
    {
        for (int f = from; f < to; f++) update(f);
    }
}
