namespace Engine.UI;

public interface IPointerUpHandler : IUiEventHandler { void OnPointerUp(PointerEventData e); }
