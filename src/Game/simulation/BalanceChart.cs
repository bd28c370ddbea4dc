using ScottPlot;
using SkiaSharp;

namespace Quillbash.Game.Simulation;

/// <summary>
/// The win-rate matrices of a balance run as one PNG: a heat map per arena and one for every arena
/// together (when more than one was played), rows the human's side, columns the opponent, two
/// panels a row.
/// </summary>
public static class BalanceChart
{
    public const int PANEL_WIDTH = 640, PANEL_HEIGHT = 560, COLUMNS = 2;

    /// <summary>The panels drawn: each arena, then all of them together when there are several.</summary>
    public static IReadOnlyList<string?> Panels(BalanceTable table) =>
        table.arenas.Count > 1 ? table.arenas.Select(a => (string?)a).Append(null).ToList() : table.arenas.Select(a => (string?)a).ToList();

    public static (int width, int height) Size(int panels)
    {
        int columns = Math.Min(COLUMNS, Math.Max(1, panels));
        int rows = (Math.Max(1, panels) + columns - 1) / columns;
        return (columns * PANEL_WIDTH, rows * PANEL_HEIGHT);
    }

    public static byte[] Png(BalanceTable table)
    {
        var panels = Panels(table);
        var (width, height) = Size(panels.Count);
        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        surface.Canvas.Clear(SKColors.White);
        for (int i = 0; i < panels.Count; i++)
        {
            using var image = SKImage.FromEncodedData(Panel(table, panels[i]));
            surface.Canvas.DrawImage(image, i % COLUMNS * PANEL_WIDTH, i / COLUMNS * PANEL_HEIGHT);
        }
        using var snapshot = surface.Snapshot();
        using var data = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    static byte[] Panel(BalanceTable table, string? arena)
    {
        var names = table.characters;
        int n = names.Count;
        var values = new double[n, n];
        for (int row = 0; row < n; row++)
            for (int col = 0; col < n; col++)
                values[row, col] = table.WinRate(names[row], names[col], arena) * 100.0;

        var plot = new Plot();
        var map = plot.Add.Heatmap(values);
        map.Colormap = new ScottPlot.Colormaps.Viridis();
        map.ManualRange = new ScottPlot.Range(0, 100);
        // The extent runs through the centres of the outer cells; the first row of the data is drawn
        // at the top, so row r sits at y = n - 1 - r.
        map.Extent = new CoordinateRect(0, Math.Max(1, n - 1), 0, Math.Max(1, n - 1));
        var bar = plot.Add.ColorBar(map);
        bar.Label = "win rate of the row (%)";
        for (int row = 0; row < n; row++)
            for (int col = 0; col < n; col++)
            {
                double v = values[row, col];
                var text = plot.Add.Text(double.IsNaN(v) ? "-" : $"{v:0}%", col, n - 1 - row);
                text.LabelFontSize = 22;
                text.LabelBold = true;
                text.LabelFontColor = v > 60 ? Colors.Black : Colors.White;
                text.LabelAlignment = Alignment.MiddleCenter;
            }
        var across = new double[n];
        var down = new double[n];
        var labels = new string[n];
        for (int i = 0; i < n; i++)
        {
            across[i] = i;
            down[i] = n - 1 - i;
            double even = table.EvenWinRate(names[i], arena);
            labels[i] = double.IsNaN(even) ? names[i] : $"{names[i]} {even * 100:0}%";
        }
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(across, labels);
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(down, labels);
        plot.Axes.SetLimits(-0.5, n - 0.5, -0.5, n - 0.5);
        string where = arena is null ? "every arena" : arena.Length > 0 ? arena : "-";
        plot.Title($"{where}: win rate of the row{(table.computerSides ? " (both sides computer)" : "")}");
        plot.XLabel("opponent (name: even-matchup win rate)");
        plot.YLabel(table.computerSides ? "side A" : "human's side");
        return plot.GetImageBytes(PANEL_WIDTH, PANEL_HEIGHT, ImageFormat.Png);
    }
}
