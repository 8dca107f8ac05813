namespace Engine.UI;

/// <summary>Marks a component that receives UI events; the UI input looks for these on the hit node and its parents.</summary>
public interface IUiEventHandler { }
