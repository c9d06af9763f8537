using System.Globalization;
using System.Text;

namespace Bench;

/// <summary>The one table the bench prints: each figure, what was measured, its budget and whether it holds.</summary>
public sealed class ResultTable
{
    private readonly List<(string figure, string measured, string budget, bool? met)> _rows = new();
    private readonly List<string> _notes = new();

    public void Add(string figure, string measured, string budget, bool? met) => _rows.Add((figure, measured, budget, met));

    public void Note(string note) => _notes.Add(note);

    public string ToMarkdown()
    {
        var sb = new StringBuilder();
        sb.AppendLine("| figure | measured | budget | met |");
        sb.AppendLine("|---|---|---|---|");
        foreach (var (figure, measured, budget, met) in _rows)
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {figure} | {measured} | {budget} | {(met is null ? "–" : met.Value ? "yes" : "**no**")} |");
        if (_notes.Count > 0)
        {
            sb.AppendLine();
            foreach (var n in _notes) sb.AppendLine("- " + n);
        }
        return sb.ToString();
    }

    public static string F(double v, string format = "0.00") => v.ToString(format, CultureInfo.InvariantCulture);
}
