namespace Engine.UI;

public interface IBeginDragHandler : IUiEventHandler { void OnBeginDrag(PointerEventData e); }
