namespace Engine.UI;

/// <summary>Marks a component that receives UI events; the UI input looks for these on the hit node and its parents.</summary>
public interface IUiEventHandler { }

public interface IPointerEnterHandler : IUiEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IUiEventHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IUiEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IUiEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IUiEventHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IUiEventHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IUiEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IUiEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IUiEventHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IUiEventHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IUiEventHandler { void OnScroll(PointerEventData e); }

/// <summary>The focused object is told every frame, so it can read keys and typed text.</summary>
public interface IUpdateSelectedHandler : IUiEventHandler { void OnUpdateSelected(); }
public interface ISelectHandler : IUiEventHandler { void OnSelect(); }
public interface IDeselectHandler : IUiEventHandler { void OnDeselect(); }
