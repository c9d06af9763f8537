namespace Platform.UI;

/// <summary>Which rectangle values a layout component drives (so tools can show them as not editable).</summary>
[Flags]
public enum DrivenTransformProperties
{
    None = 0,
    AnchoredPositionX = 1 << 1,
    AnchoredPositionY = 1 << 2,
    AnchoredPositionZ = 1 << 3,
    Rotation = 1 << 4,
    ScaleX = 1 << 5,
    ScaleY = 1 << 6,
    ScaleZ = 1 << 7,
    AnchorMinX = 1 << 8,
    AnchorMinY = 1 << 9,
    AnchorMaxX = 1 << 10,
    AnchorMaxY = 1 << 11,
    SizeDeltaX = 1 << 12,
    SizeDeltaY = 1 << 13,
    PivotX = 1 << 14,
    PivotY = 1 << 15,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    AnchoredPosition3D = AnchoredPosition | AnchoredPositionZ,
    Scale = ScaleX | ScaleY | ScaleZ,
    AnchorMin = AnchorMinX | AnchorMinY,
    AnchorMax = AnchorMaxX | AnchorMaxY,
    Anchors = AnchorMin | AnchorMax,
    SizeDelta = SizeDeltaX | SizeDeltaY,
    Pivot = PivotX | PivotY,
    All = ~None,
}

/// <summary>
/// A record of the rectangle values a component drives. The game does not act on it; it exists for
/// tools and for components that mirror the common layout model. Cleared at the start of each update.
/// </summary>
public struct DrivenRectTransformTracker
{
    private List<(Scene.EngineObject driver, RectTransform rect, DrivenTransformProperties props)>? _entries;

    public void Add(Scene.EngineObject driver, RectTransform rect, DrivenTransformProperties properties)
    {
        if (rect is null) return;
        _entries ??= new();
        for (int i = 0; i < _entries.Count; i++)
        {
            if (ReferenceEquals(_entries[i].rect, rect) && ReferenceEquals(_entries[i].driver, driver))
            {
                _entries[i] = (driver, rect, _entries[i].props | properties);
                return;
            }
        }
        _entries.Add((driver, rect, properties));
    }

    public void Clear() => _entries?.Clear();

    public readonly int Count => _entries?.Count ?? 0;

    /// <summary>The properties driven on <paramref name="rect"/>.</summary>
    public readonly DrivenTransformProperties GetDriven(RectTransform rect)
    {
        var p = DrivenTransformProperties.None;
        if (_entries is null) return p;
        for (int i = 0; i < _entries.Count; i++) if (ReferenceEquals(_entries[i].rect, rect)) p |= _entries[i].props;
        return p;
    }
}
