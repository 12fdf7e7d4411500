namespace ParkDrive.Platform;

/// <summary>A widget a player (or a test) can press.</summary>
public interface IPressable
{
    /// <summary>Presses the widget as a tap would. Returns false when it is switched off or not interactable.</summary>
    bool Press();
}

/// <summary>A widget that shows text.</summary>
public interface ITextShown
{
    string Text { get; }
}
