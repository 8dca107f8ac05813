namespace Engine.UI;

/// <summary>The focused object is told every frame, so it can read keys and typed text.</summary>
public interface IUpdateSelectedHandler : IUiEventHandler { void OnUpdateSelected(); }
