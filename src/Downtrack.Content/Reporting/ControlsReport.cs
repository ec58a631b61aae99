using System.Text.Json;
using Downtrack.Engine;
using Downtrack.Game;

namespace Downtrack.Content.Reporting;

/// <summary>
/// The report's "controls": the stored controls as the game reads them (after any mending):
/// the three sensitivities and the dead zone in percent, each action's key by name, and the remapping list's wait.
/// </summary>
public sealed class ControlsReport : IReportSection
{
    public string Name => "controls";

    public void Write(Utf8JsonWriter w, EngineContext c)
    {
        var store = c.Settings;
        w.WriteStartObject();
        w.WriteNumber("sensitivityMouse", ControlSettings.Sensitivity(store, ControlSettings.SteeringSensitivityMouse));
        w.WriteNumber("sensitivityKeys", ControlSettings.Sensitivity(store, ControlSettings.SteeringSensitivityKeys));
        w.WriteNumber("sensitivityPad", ControlSettings.Sensitivity(store, ControlSettings.SteeringSensitivityPad));
        w.WriteNumber("padDeadzone", ControlSettings.Deadzone(store));
        w.WriteStartObject("keys");
        w.WriteString("goFast", KeyTable.NameOf(ControlSettings.KeyOf(store, ControlAction.GoFast)));
        w.WriteString("steerLeft", KeyTable.NameOf(ControlSettings.KeyOf(store, ControlAction.SteerLeft)));
        w.WriteString("steerRight", KeyTable.NameOf(ControlSettings.KeyOf(store, ControlAction.SteerRight)));
        w.WriteString("back", KeyTable.NameOf(ControlSettings.KeyOf(store, ControlAction.Back)));
        w.WriteEndObject();
        w.WriteBoolean("waitingForKey", c.Input.Capture.Waiting);
        w.WriteEndObject();
    }
}
