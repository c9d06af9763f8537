using System.Globalization;

/// <summary>Texts the screens show.</summary>
internal static class FlowText
{
    /// <summary>
    /// A finishing position with its English ordinal suffix as superscript markup: 1st, 2nd, 3rd, 4th,
    /// 11th, 12th, 13th, 21st, 22nd, 101st, 111th.
    /// </summary>
    public static string Position(int position)
    {
        int lastTwo = Math.Abs(position % 100);
        int last = lastTwo % 10;
        string suffix = lastTwo is >= 11 and <= 13 ? "<sup>th</sup>" : last switch
        {
            1 => "<sup>st</sup>",
            2 => "<sup>nd</sup>",
            3 => "<sup>rd</sup>",
            _ => "<sup>th</sup>",
        };
        return position.ToString(CultureInfo.InvariantCulture) + suffix;
    }
}
