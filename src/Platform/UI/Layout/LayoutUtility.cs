/*
 * Answers how much room an object wants on an axis by polling its layout elements. The width,
 * height and axis helpers all end in the last GetLayoutProperty overload, which scans the
 * components once per property and lets priority, then size, pick the winner.
 */
namespace Platform.UI;

/// <summary>Combined layout sizes of an object's layout elements (highest priority wins, then the largest value).</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Scratch list shared by all calls and emptied after each scan, so a property delegate must
    /// not call back into this class.
    /// </summary>
    private static readonly List<ILayoutElement> s_elements = new();

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinWidth, 0);
    /// <summary>
    /// The minimum is a floor: with a minimum of 80 and a preferred width of 50 the result is 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect)
        => MathF.Max(GetLayoutProperty(rect, static e => e.MinWidth, 0), GetLayoutProperty(rect, static e => e.PreferredWidth, 0));
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleWidth, 0);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinHeight, 0);
    public static float GetPreferredHeight(RectTransform rect)
        => MathF.Max(GetLayoutProperty(rect, static e => e.MinHeight, 0), GetLayoutProperty(rect, static e => e.PreferredHeight, 0));
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleHeight, 0);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
        => GetLayoutProperty(rect, property, defaultValue, out _);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        source = null;
        // A null rect gives 0, not defaultValue.
        if (rect is null) return 0;
        float value = defaultValue;
        int maxPriority = int.MinValue;
        rect.SceneObject.GetComponents(s_elements);
        for (int i = 0; i < s_elements.Count; i++)
        {
            var e = s_elements[i];
            if (e is Scene.Behaviour b && !b.IsActiveAndEnabled) continue;
            int priority = e.LayoutPriority;
            if (priority < maxPriority) continue;
            float p = property(e);
            // A negative value means no opinion. Skipping it before maxPriority is raised keeps
            // lower priorities in play: -1 at priority 1 with 30 and 50 at priority 0 gives 50.
            if (p < 0) continue;
            if (priority > maxPriority) { value = p; maxPriority = priority; source = e; }
            else if (p > value) { value = p; source = e; }
        }
        s_elements.Clear();
        return value;
    }
}
