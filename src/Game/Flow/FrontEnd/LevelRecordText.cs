using System.Numerics;
using System.Text;
using Platform.Scene;
using Platform.UI;
using Tarvello.Common.Data.Runtime;

/// <summary>The small line on a level card with the track's records: best race time, best lap, best place.</summary>
public static class LevelRecordText
{
    public const string ObjectName = "Records";

    /// <summary>Adds the records line between the card's track name and its race type; empty while the track has no record.</summary>
    public static Text Add(RectTransform card, string track, Vector2 cardSize)
    {
        var rt = MenuWidgets.Element(ObjectName, card, new Vector2(0.5f, 0), new Vector2(0, 58), new Vector2(cardSize.X - 20, 22));
        var text = MenuWidgets.Label(rt, Describe(RecordStore.Get(track)), MenuStyle.SmallSize - 4, TextAnchor.MiddleCenter, MenuStyle.Gold.WithAlpha(0.9f));
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>"Best 02:31.40 • Lap 00:48.12 • 1st", with only the records the track has; empty for none.</summary>
    public static string Describe(TrackRecord record)
    {
        if (record.IsEmpty) return "";
        var sb = new StringBuilder(48);
        if (record.HasRaceTime) sb.Append("Best ").Append(MathExt.formatTime(record.BestRaceTime));
        if (record.HasBestLap)
        {
            if (sb.Length > 0) sb.Append(" \u2022 ");
            sb.Append("Lap ").Append(MathExt.formatTime(record.BestLap));
        }
        if (record.HasPosition)
        {
            if (sb.Length > 0) sb.Append(" \u2022 ");
            sb.Append(FlowText.Position(record.BestPosition));
        }
        return sb.ToString();
    }
}
