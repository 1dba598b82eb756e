namespace Tessera;

// Pointer handlers are components that implement these. An event goes to the topmost object under the
// finger and from there up its parents, to the first object that has a live handler for it; every live
// handler on that object receives it.

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
/// <summary>Press and release over the same object, without a drag of something else in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
/// <summary>Sent to each object of the hovered chain the finger enters (not bubbled).</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
/// <summary>Sent at the press to the object that would take a drag (a scroll view stops gliding here).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
/// <summary>The mouse wheel turned over the object (bubbled like a press; <see cref="PointerEvent.ScrollDelta"/>).</summary>
public interface IScrollHandler { void OnScroll(PointerEvent e); }
/// <summary>Selection (keyboard focus): text fields take it when pressed and lose it on a press elsewhere.</summary>
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }
