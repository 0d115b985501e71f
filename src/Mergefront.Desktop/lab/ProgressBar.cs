/*
 * Draws the lab's progress on a text writer, rewriting one line with a carriage return. Show may
 * be called from several threads, so it and Finish share a lock around the last drawn state;
 * Finish comes last and ends the line.
 */
using System.Diagnostics;

namespace Mergefront.Desktop.Lab;

/// <summary>One line on the terminal, redrawn in place: [#####.....] 120/640 levels 19% 00:12. Silent when not a terminal.</summary>
public sealed class ProgressBar
{
    public const int WIDTH = 40;

    private readonly TextWriter output;
    private readonly bool enabled;
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly object gate = new();
    private int lastFilled = -1;
    private int lastDone = -1;
    private bool drawn;

    public ProgressBar(TextWriter output, bool enabled)
    {
        this.output = output;
        this.enabled = enabled;
    }

    /// <summary>
    /// Needs done between 0 and total, or a repeat count turns negative and throws. Division rounds
    /// down: 100 of 640 gives 6 marks and 15%. A total of zero counts as complete.
    /// </summary>
    public static string Line(int done, int total, TimeSpan elapsed)
    {
        int filled = total <= 0 ? WIDTH : (int)((long)done * WIDTH / total);
        int percent = total <= 0 ? 100 : (int)((long)done * 100 / total);
        return $"[{new string('#', filled)}{new string('.', WIDTH - filled)}] {done}/{total} levels {percent,3}% {elapsed:mm\\:ss}";
    }

    /// <summary>Called from the runs' threads.</summary>
    public void Show(int done, int total)
    {
        if (!enabled) return;
        lock (gate)
        {
            // Threads can report out of order; dropping older counts keeps the bar from moving
            // backwards.
            if (done <= lastDone) return;
            lastDone = done;
            int filled = total <= 0 ? WIDTH : (int)((long)done * WIDTH / total);
            // Redraws only for a new mark, a multiple of ten or the end.
            if (filled == lastFilled && done != total && done % 10 != 0) return;
            lastFilled = filled;
            output.Write("\r" + Line(done, total, watch.Elapsed));
            output.Flush();
            drawn = true;
        }
    }

    public void Finish()
    {
        lock (gate)
        {
            if (drawn) output.WriteLine();
        }
    }
}
