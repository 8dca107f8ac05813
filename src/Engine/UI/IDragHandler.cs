namespace Engine.UI;

public interface IDragHandler : IUiEventHandler { void OnDrag(PointerEventData e); }
