namespace Engine.UI;

public interface IDeselectHandler : IUiEventHandler { void OnDeselect(); }
