using Downtrack.Engine;

namespace Downtrack.Game;

/// <summary>A window that loses the focus mid-race pauses it (the pause panel shows), as a desktop game should.</summary>
public sealed class PauseOnFocusLoss : Component
{
    private bool _hadFocus = true;

    protected override void OnFrame()
    {
        bool focus = Context.App.HasFocus;
        if (_hadFocus && !focus && Time.TimeScale > 0 && Get<UIMANAGAER>() is { Completed: false } ui) ui.onpausebuttonpress();
        _hadFocus = focus;
    }
}
