namespace Engine.UI;

public interface IPointerEnterHandler : IUiEventHandler { void OnPointerEnter(PointerEventData e); }
