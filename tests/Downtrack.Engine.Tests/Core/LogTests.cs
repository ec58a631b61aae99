/*
 * Checks that MemoryLogSink stays bounded: when full it gives up its oldest line for a new one and
 * counts the loss, both on its own and inside an EngineContext, whose run report repeats the
 * numbers.
 */
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.Core;

public sealed class LogTests
{
    [Fact]
    public void The_memory_log_keeps_the_latest_lines_and_counts_the_dropped_ones()
    {
        var sink = new MemoryLogSink(capacity: 3);
        var log = new Log(() => 0);
        log.AddSink(sink);
        for (int i = 1; i <= 5; i++) log.Info($"line {i}");

        // Five lines into three places: 1 and 2 are dropped, and Lines stays in order, oldest
        // first.
        Assert.Equal(new[] { "line 3", "line 4", "line 5" }, sink.Lines.Select(l => l.Text));
        Assert.Equal(2, sink.Dropped);
        Assert.False(sink.Contains("line 2"));
        Assert.Equal(1, sink.Count("line 5"));
        Assert.Equal("line 3", sink.Lines[0].Text);
    }

    [Fact]
    public void A_context_keeps_a_few_thousand_lines_however_long_it_runs()
    {
        var context = new EngineContext();
        // Three times the capacity leaves one part kept and two dropped. The exact count also
        // needs a new context to have logged nothing itself.
        for (int i = 0; i < MemoryLogSink.DefaultCapacity * 3; i++) context.Log.Info("again");
        Assert.Equal(MemoryLogSink.DefaultCapacity, context.Memory.Lines.Count);
        Assert.Equal(MemoryLogSink.DefaultCapacity * 2, context.Memory.Dropped);
        using var report = System.Text.Json.JsonDocument.Parse(RunReport.Build(context, 0));
        Assert.Equal(MemoryLogSink.DefaultCapacity, report.RootElement.GetProperty("log").GetArrayLength());
        Assert.Equal(MemoryLogSink.DefaultCapacity * 2, report.RootElement.GetProperty("logDropped").GetInt64());
    }
}
