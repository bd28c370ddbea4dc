using Spectre.Console;

namespace Quillbash.Game.Simulation;

/// <summary>
/// The progress of a long tool run: a bar with the matches done, the time spent and the time left,
/// drawn while the tool writes to a terminal, and nothing at all when its output goes to a pipe,
/// a file or a test's writer. The tool's own lines go through <see cref="Line"/> so that they
/// scroll above the bar instead of through it.
/// </summary>
public sealed class ToolProgress
{
    readonly TextWriter stdout;
    readonly IAnsiConsole? console;
    readonly ProgressTask? task;

    ToolProgress(TextWriter stdout, IAnsiConsole? console, ProgressTask? task)
    {
        this.stdout = stdout;
        this.console = console;
        this.task = task;
    }

    /// <summary>Whether a bar is being drawn.</summary>
    public bool Shown => task is not null;

    /// <summary>
    /// Runs <paramref name="work"/> with a bar of <paramref name="total"/> steps when
    /// <paramref name="stdout"/> is the console and both it and the error stream are terminals.
    /// </summary>
    public static T Run<T>(TextWriter stdout, string label, int total, Func<ToolProgress, T> work)
    {
        if (!OnTerminal(stdout)) return work(new ToolProgress(stdout, null, null));
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Out) });
        T result = default!;
        console.Progress()
            .AutoClear(true)
            .HideCompleted(true)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(),
                     new ElapsedTimeColumn(), new RemainingTimeColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask(Markup.Escape(label), maxValue: Math.Max(1, total));
                result = work(new ToolProgress(stdout, console, task));
                task.Value = task.MaxValue;
            });
        return result;
    }

    static bool OnTerminal(TextWriter stdout) =>
        ReferenceEquals(stdout, Console.Out) && !Console.IsOutputRedirected && !Console.IsErrorRedirected
        && Environment.GetEnvironmentVariable("TERM") is not (null or "" or "dumb");

    /// <summary>One step done; <paramref name="what"/> replaces the label when given.</summary>
    public void Advance(string? what = null)
    {
        if (task is null) return;
        if (what is not null) task.Description = Markup.Escape(what);
        task.Increment(1);
    }

    /// <summary>A line of the tool's output.</summary>
    public void Line(string text)
    {
        if (console is not null) console.WriteLine(text);
        else stdout.Write(text + "\n");
    }
}
