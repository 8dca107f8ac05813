namespace Engine.UI;

public interface IPointerClickHandler : IUiEventHandler { void OnPointerClick(PointerEventData e); }
