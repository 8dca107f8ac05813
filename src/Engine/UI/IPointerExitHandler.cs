namespace Engine.UI;

public interface IPointerExitHandler : IUiEventHandler { void OnPointerExit(PointerEventData e); }
