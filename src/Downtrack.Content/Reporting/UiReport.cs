using System.Text.Json;
using Downtrack.Engine;

namespace Downtrack.Content.Reporting;

/// <summary>One visible UI element: its object's name, a label's text, a fill image's fill, whether it is a button.</summary>
public readonly record struct UiEntry(string Name, string? Text, float? Fill, bool Button);

/// <summary>
/// The report's "ui": every UI element that shows at the moment, in scene order: `name`, `text` for labels,
/// `fill` for fill images, `button` true for clickable ones. The texts are the labels' own.
/// </summary>
public sealed class UiReport : IReportSection
{
    public string Name => "ui";

    public void Write(Utf8JsonWriter w, EngineContext c)
    {
        var entries = new List<UiEntry>();
        Capture(c, entries);
        WriteList(w, entries);
    }

    public static void Capture(EngineContext c, List<UiEntry> into)
    {
        foreach (var o in c.World.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var rect = o.Get<UiRect>();
            if (rect is null || !rect.Enabled) continue;
            var text = o.Get<UiText>();
            var image = o.Get<UiImage>();
            var button = o.Get<UiButton>();
            bool shows = (text is { Enabled: true }) || (image is { Enabled: true }) || (button is { Enabled: true });
            if (!shows) continue;
            into.Add(new UiEntry(o.Name, text is { Enabled: true } ? text.Text : null,
                image is UiFillImage { Enabled: true } fill ? fill.FillAmount : null,
                button is { Enabled: true, Interactable: true }));
        }
    }

    public static void WriteList(Utf8JsonWriter w, IReadOnlyList<UiEntry> entries)
    {
        w.WriteStartArray();
        foreach (var e in entries)
        {
            w.WriteStartObject();
            w.WriteString("name", e.Name);
            if (e.Text is not null) w.WriteString("text", e.Text);
            if (e.Fill is { } f) w.WriteNumber("fill", Math.Round(f, 6));
            w.WriteBoolean("button", e.Button);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
