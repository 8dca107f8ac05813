namespace Engine.UI;

public interface IScrollHandler : IUiEventHandler { void OnScroll(PointerEventData e); }
