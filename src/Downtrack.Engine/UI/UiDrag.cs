using System.Numerics;

namespace Downtrack.Engine;

/// <summary>
/// A component on a UI element that wants the pointer's drags that begin on that element. The UI system calls
/// it in its frame update: begin when the primary pointer goes down over the element, drag in every later frame
/// the held pointer has moved, end when the pointer goes up (wherever it is then). Positions are window pixels.
/// </summary>
public interface IUiDragHandler
{
    void OnBeginDrag(Vector2 pointer);
    void OnDrag(Vector2 pointer);
    void OnEndDrag(Vector2 pointer);
}

/// <summary>Follows one drag at a time from the element it began on to the pointer's release.</summary>
internal sealed class UiDragTracker
{
    private IUiDragHandler? _target;
    private Component? _owner;
    private Vector2 _last;

    public void Update(InputSnapshot input, Func<Vector2, Component?> targetAt, Log log)
    {
        var pointer = input.PointerPosition;
        if (_target is not null && (_owner is null || !_owner.IsActiveAndEnabled))
        {
            // The element went away mid-drag: the drag ends where the pointer is.
            Call(log, Phase.End, pointer);
            _target = null;
            _owner = null;
        }
        if (input.PointerWentDown && _target is null)
        {
            _owner = targetAt(pointer);
            _target = _owner as IUiDragHandler;
            _last = pointer;
            if (_target is not null) Call(log, Phase.Begin, pointer);
            return;
        }
        if (_target is null) return;
        if (input.PointerHeld)
        {
            if (pointer != _last) Call(log, Phase.Move, pointer);
            _last = pointer;
            return;
        }
        Call(log, Phase.End, pointer);
        _target = null;
        _owner = null;
    }

    private enum Phase { Begin, Move, End }

    private void Call(Log log, Phase phase, Vector2 pointer)
    {
        var target = _target;
        if (target is null) return;
        try
        {
            switch (phase)
            {
                case Phase.Begin: target.OnBeginDrag(pointer); break;
                case Phase.Move: target.OnDrag(pointer); break;
                default: target.OnEndDrag(pointer); break;
            }
        }
        catch (Exception e) { log.Error($"Drag handler {_owner} failed: {e}"); }
    }
}
