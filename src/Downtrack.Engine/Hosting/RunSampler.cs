using System.Buffers;
using System.Text.Json;

namespace Downtrack.Engine;

/// <summary>
/// Takes the report's samples every so many seconds of host time: the time, the clock's scale and fixed step, then
/// every sample section (<see cref="ReportSections.Samples"/>) as it reads at that moment. Each sample is written
/// to JSON when it is taken, so a section needs no copy of its state. Without an interval it does nothing.
/// </summary>
public sealed class RunSampler
{
    private readonly double? _every;
    private readonly List<byte[]> _samples = new();
    private double _next;

    public RunSampler(double? everySeconds)
    {
        if (everySeconds is <= 0 || everySeconds is double.NaN) throw new ArgumentOutOfRangeException(nameof(everySeconds), "a sample interval is above 0");
        _every = everySeconds;
    }

    public int Count => _samples.Count;

    /// <summary>Takes a sample when the next one is due; hosts call it after every frame.</summary>
    public void Sample(EngineContext context)
    {
        if (_every is not { } every) return;
        var t = context.Time.UnscaledTotal;
        if (t + 1e-9 < _next) return;
        // On the interval's grid from host time 0, however late the sampler started.
        while (_next <= t + 1e-9) _next += every;
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("t", Math.Round(t, 6));
            w.WriteNumber("timeScale", Math.Round(context.Time.TimeScale, 6));
            w.WriteNumber("fixedDeltaTime", Math.Round(context.Time.FixedStepLength, 6));
            foreach (var section in context.Reports.Samples)
            {
                w.WritePropertyName(section.Name);
                section.Write(w, context);
            }
            w.WriteEndObject();
        }
        _samples.Add(buffer.WrittenSpan.ToArray());
    }

    /// <summary>Writes the samples taken so far as the elements of an open array.</summary>
    public void WriteTo(Utf8JsonWriter w)
    {
        foreach (var sample in _samples) w.WriteRawValue(sample, skipInputValidation: true);
    }
}
