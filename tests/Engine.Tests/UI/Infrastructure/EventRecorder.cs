using Engine.UI;

namespace Engine.Tests.UI.Infrastructure;

/// <summary>Writes every pointer event it takes into a shared log as "event:object".</summary>
public sealed class EventRecorder : Behaviour, IEnterHandler, IExitHandler, IPressHandler, IReleaseHandler, IClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Log { get; set; } = new();

    /// <summary>The event data as it stood at each event (the dispatcher reuses one object per pointer).</summary>
    public List<(string What, System.Numerics.Vector2 Position, System.Numerics.Vector2 Delta, System.Numerics.Vector2 PressPosition, bool Dragging, Engine.Rendering.Camera? PressCamera)> Events { get; } = new();

    private void Note(string what, PointerEvent e)
    {
        Log.Add($"{what}:{Name}");
        Events.Add((what, e.Position, e.Delta, e.PressPosition, e.Dragging, e.PressCamera));
    }

    public void OnPointerEnter(PointerEvent e) => Note("enter", e);
    public void OnPointerExit(PointerEvent e) => Note("exit", e);
    public void OnPointerPress(PointerEvent e) => Note("press", e);
    public void OnPointerRelease(PointerEvent e) => Note("release", e);
    public void OnPointerClick(PointerEvent e) => Note("click", e);
    public void OnBeginDrag(PointerEvent e) => Note("begin", e);
    public void OnDrag(PointerEvent e) => Note("drag", e);
    public void OnEndDrag(PointerEvent e) => Note("end", e);
}
