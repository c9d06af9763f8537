/*
 * Checks the extension methods for strings, lists, arrays, enums, transforms, rectangles and
 * delayed calls. The string, collection and enum tests work on plain values, while the others open
 * an EngineScope because they need live scene objects or frames. The small enums and the Ticker
 * behaviour at the top are fixtures whose values are picked to reach particular cases.
 */
using System.ComponentModel;
using System.Numerics;
using Platform.Scene;
using Tarvello.Common.ExtensionMethods.Runtime;

namespace Common.Tests.ExtensionMethods;

/// <summary>
/// Leaves bit 2 undeclared, so a value can hold a bit that no member names.
/// </summary>
[Flags]
public enum Sparse { None = 0, A = 1, B = 4 }

/// <summary>
/// AB is 1 + 2, a named combination, which lets the tests tell whole-member matches from single-bit
/// ones.
/// </summary>
[Flags]
public enum Mixed { None = 0, A = 1, B = 2, AB = 3, C = 4 }

/// <summary>
/// Custom has no description, which exercises the fallback to the member name.
/// </summary>
public enum Sized
{
    [Description("320x50")] Banner,
    [Description("300x250")] MediumRectangle,
    Custom,
}

public sealed class Ticker : Behaviour
{
    public int Ticks;
    public int Other;
    public void Tick() => Ticks++;
    public void Bump() => Other++;
}

public class ExtensionTests
{
    /// <summary>
    /// With acronyms preserved, a run of capitals stays together and is split before its last
    /// capital when a word follows: HTMLParser becomes "HTML Parser". Null comes back as an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("MainThreadHelper", true, "Main Thread Helper")]
    [InlineData("CoroutineHelper", true, "Coroutine Helper")]
    [InlineData("HTMLParser", true, "HTML Parser")]
    [InlineData("HTMLParser", false, "HTMLParser")]
    [InlineData("A", true, "A")]
    [InlineData("already Spaced", true, "already Spaced")]
    [InlineData("", true, "")]
    [InlineData(null, true, "")]
    [InlineData("GetURL", true, "Get URL")]
    public void AddSpaceBeforeCapitalLetter(string? text, bool preserveAcronyms, string expected)
        => Assert.Equal(expected, text.AddSpaceBeforeCapitalLetter(preserveAcronyms));

    /// <summary>
    /// An index outside 0 to 2, such as -1 or 3 in this list of three, leaves the list as it was
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "c,b,a")]
    [InlineData(1, 1, "a,b,c")]
    [InlineData(-1, 1, "a,b,c")]
    [InlineData(0, 3, "a,b,c")]
    public void Swap(int a, int b, string expected)
    {
        var list = new List<string> { "a", "b", "c" };
        list.Swap(a, b);
        Assert.Equal(expected, string.Join(",", list));
    }

    [Fact]
    public void ArraySearches()
    {
        var values = new[] { 3, 5, 3 };
        Assert.Equal(0, values.IndexOf(3));
        Assert.Equal(-1, values.IndexOf(9));
        Assert.True(values.IndexOf(5, out int at));
        Assert.Equal(1, at);
        Assert.False(values.IndexOf(9, out at));
        // A failed search overwrites the out value with -1, so the earlier 1 does not linger.
        Assert.Equal(-1, at);

        var jagged = new[] { new[] { 1, 2 }, new[] { 3, 4 } };
        // The result is a pair of row and column: 4 sits in row 1, column 1. A miss gives -1 in
        // both places.
        Assert.Equal(new[] { 1, 1 }, jagged.IndexOf(4));
        Assert.Equal(new[] { -1, -1 }, jagged.IndexOf(9));
    }

    [Fact]
    public void FlagDecomposition()
    {
        // 5 is 1 + 4, so it splits into A and B. The 2 tested below matches no member and gives an
        // empty result, while zero gives None.
        Assert.Equal(new Enum[] { Sparse.A, Sparse.B }, ((Sparse)5).GetFlags());
        Assert.Equal(new Enum[] { Sparse.None }, Sparse.None.GetFlags());
        Assert.Empty(((Sparse)2).GetFlags());
        // Only single-bit members count as flag values, so None (0) and AB (3) are left out.
        Assert.Equal(new Enum[] { Mixed.A, Mixed.B, Mixed.C }, typeof(Mixed).GetFlagValues());
        // GetFlags prefers the named combination AB for 3, whereas GetIndividualFlags breaks it
        // into A and B.
        Assert.Equal(new Enum[] { Mixed.AB }, Mixed.AB.GetFlags());
        Assert.Equal(new Enum[] { Mixed.A, Mixed.B }, Mixed.AB.GetIndividualFlags());
        Assert.Equal(new Enum[] { Mixed.A, Mixed.C }, ((Mixed)5).GetFlags(new Enum[] { Mixed.A, Mixed.B, Mixed.C }));
    }

    [Fact]
    public void Descriptions()
    {
        Assert.Equal("320x50", Sized.Banner.GetDescription());
        Assert.Equal("Custom", Sized.Custom.GetDescription());
        Assert.Equal(Sized.MediumRectangle, EnumExtension.GetValueFromDescription<Sized>("300x250"));
        Assert.Equal(Sized.Custom, EnumExtension.GetValueFromDescription<Sized>("Custom"));
        // A member with a description is matched by its description only.
        var missing = Assert.Throws<ArgumentException>(() => EnumExtension.GetValueFromDescription<Sized>("Banner"));
        Assert.Equal("description", missing.ParamName);
        Assert.StartsWith("Not found.", missing.Message);
        // Matching is case-sensitive: a capital X is enough to miss "320x50".
        Assert.Throws<ArgumentException>(() => EnumExtension.GetValueFromDescription<Sized>("320X50"));
        // The type argument is checked too: int is not an enum, so the call throws before any text
        // could match.
        Assert.Throws<InvalidOperationException>(() => EnumExtension.GetValueFromDescription<int>("1"));
    }

    [Fact]
    public void TransformSettersKeepTheComponentsTheyDoNotName()
    {
        using var scope = new EngineScope();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new SceneObject("Child");
        // Passing false keeps the child's local position, so it starts at world x = 10 under this
        // parent.
        child.Transform.SetParent(parent.Transform, false);
        var t = child.Transform;

        t.SetPosition(new Vector3(1, 2, 3));
        t.SetXPosition(5);
        Assert.Equal(new Vector3(5, 2, 3), t.Position);
        t.SetPosition(new Vector2(7, 8));
        Assert.Equal(new Vector3(7, 8, 3), t.Position);
        t.ResetPosition();
        Assert.Equal(Vector3.Zero, t.Position);
        // The reset works in world space: with the parent at x = 10, world zero is local -10.
        Assert.Equal(new Vector3(-10, 0, 0), t.LocalPosition);

        t.SetScale(new Vector3(2, 3, 4));
        t.Set2DScale(5);
        Assert.Equal(new Vector3(5, 5, 4), t.LocalScale);
        t.SetZScale(9);
        Assert.Equal(new Vector3(5, 5, 9), t.LocalScale);
        t.ResetScale();
        Assert.Equal(Vector3.One, t.LocalScale);

        // Turning the parent first gives the child a non-identity world rotation, so the reset has
        // something to undo. The dot product allows for rounding.
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        t.ResetRotation();
        Assert.True(Quaternion.Dot(Quaternion.Identity, t.Rotation) > 0.9999f);
    }

    /// <summary>
    /// Width grows by 20 and height by 10, shared out by the pivot. A centred pivot moves both
    /// sides by half; pivot (0, 1) keeps the left and top edges and moves the right by 20 and the
    /// bottom by -10.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, -10f, 10f, -5f, 5f)]
    [InlineData(0f, 1f, 0f, 20f, -10f, 0f)]
    public void RectangleResizesAboutItsPivot(float pivotX, float pivotY, float left, float right, float bottom, float top)
    {
        using var scope = new EngineScope();
        var rt = new Platform.UI.RectTransform();
        _ = new SceneObject("Panel", rt);
        rt.Pivot = new Vector2(pivotX, pivotY);
        rt.SizeDelta = new Vector2(100, 40);
        Vector2 min = rt.OffsetMin, max = rt.OffsetMax;

        rt.SetWidth(120);
        rt.SetHeight(50);

        Assert.Equal(new Vector2(120, 50), rt.Rect.Size);
        Assert.Equal(min + new Vector2(left, bottom), rt.OffsetMin);
        Assert.Equal(max + new Vector2(right, top), rt.OffsetMax);
    }

    [Fact]
    public void DelayedCallsRunInScaledTimeAndCancelByName()
    {
        using var scope = new EngineScope();
        var ticker = new SceneObject("Ticker").AddComponent<Ticker>();
        ticker.Invoke(ticker.Bump, 0.5f);
        ticker.InvokeRepeating(ticker.Tick, 0.2f, 0.3f);
        Assert.True(ticker.IsInvoking(ticker.Tick));

        scope.Host.StepSeconds(0.45f, 0.05f);   // 0.45 s: first tick at 0.2
        Assert.Equal(1, ticker.Ticks);
        Assert.Equal(0, ticker.Other);
        scope.Host.StepSeconds(0.2f, 0.05f);    // 0.65 s: second tick at 0.5, the one-off call too
        Assert.Equal(2, ticker.Ticks);
        Assert.Equal(1, ticker.Other);
        Assert.False(ticker.IsInvoking(ticker.Bump));

        // At scale zero the repeating call, next due at 0.8 s, does not come due however many
        // frames run. The scale is static, so it is put back to 1 afterwards.
        Platform.Loop.Time.TimeScale = 0f;
        scope.Host.StepSeconds(1f, 0.05f);
        Assert.Equal(2, ticker.Ticks);
        Platform.Loop.Time.TimeScale = 1f;

        ticker.CancelInvoke(ticker.Tick);
        // Time runs again here and passes 0.8 s, so an unchanged count shows that the cancel
        // worked.
        scope.Host.StepSeconds(1f, 0.05f);
        Assert.Equal(2, ticker.Ticks);
        Assert.False(ticker.IsInvoking(ticker.Tick));

        var other = new SceneObject("Other").AddComponent<Ticker>();
        // The method must belong to the behaviour it is scheduled on; a delegate bound to another
        // Ticker is refused.
        Assert.Throws<ArgumentException>(() => ticker.Invoke(other.Tick, 1f));
    }
}
