namespace Engine.UI;

public interface ISelectHandler : IUiEventHandler { void OnSelect(); }
