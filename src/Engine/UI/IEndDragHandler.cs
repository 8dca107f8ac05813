namespace Engine.UI;

public interface IEndDragHandler : IUiEventHandler { void OnEndDrag(PointerEventData e); }
