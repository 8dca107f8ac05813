namespace Engine.UI;

public interface IDropHandler : IUiEventHandler { void OnDrop(PointerEventData e); }
