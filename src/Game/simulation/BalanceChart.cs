using ScottPlot;

namespace Quillbash.Game.Simulation;

/// <summary>The win-rate matrix of a balance run as a PNG heat map, rows the human's side, columns the opponent.</summary>
public static class BalanceChart
{
    public const int WIDTH = 900, HEIGHT = 760;

    public static byte[] Png(BalanceTable table)
    {
        var names = table.characters;
        int n = names.Count;
        var values = new double[n, n];
        for (int row = 0; row < n; row++)
            for (int col = 0; col < n; col++)
                values[row, col] = table.WinRate(names[row], names[col]) * 100.0;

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
                text.LabelFontSize = 26;
                text.LabelBold = true;
                text.LabelFontColor = v > 60 ? Colors.Black : Colors.White;
                text.LabelAlignment = Alignment.MiddleCenter;
            }
        var across = new double[n];
        var down = new double[n];
        var labels = new string[n];
        for (int i = 0; i < n; i++) { across[i] = i; down[i] = n - 1 - i; labels[i] = names[i]; }
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(across, labels);
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(down, labels);
        plot.Axes.SetLimits(-0.5, n - 0.5, -0.5, n - 0.5);
        plot.Title("Win rate, human's side (rows) against the opponent (columns)");
        plot.XLabel("opponent");
        plot.YLabel("human's side");
        return plot.GetImageBytes(WIDTH, HEIGHT, ImageFormat.Png);
    }
}
