namespace Engine.UI;

public interface IPointerDownHandler : IUiEventHandler { void OnPointerDown(PointerEventData e); }
