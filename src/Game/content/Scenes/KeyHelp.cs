using System.Numerics;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>One control of a level and the keys that work it.</summary>
public sealed record KeyBinding(string Action, string Keyboard, string Gamepad);

/// <summary>
/// The card of driving keys: every control of a level with its keys, and the gamepad's while one is
/// connected. F1 opens and closes it (the pad's Back button too), the pause menus have a button for
/// it, and it opens by itself on the first level a player starts (then closing once the player
/// drives off); the level's time limit waits while it does. It does not stop the game, but while it
/// shows it is the top-most thing on screen: presses around it and the back key close nothing under
/// it (the back key presses its GOT IT).
/// It closes when the level's result comes up.
/// </summary>
public sealed class KeyHelp : Behaviour
{
    /// <summary>The controls and their keys, in the order the card lists them.</summary>
    public static readonly IReadOnlyList<KeyBinding> Bindings =
    [
        new("Throttle", "Up  /  W", "RT"),
        new("Brake, hold to reverse", "Down  /  S", "LT"),
        new("Steer", "Left, Right  /  A, D", "Left stick, D-pad"),
        new("Handbrake", "Space", "A"),
        new("Start engine", "E", "X"),
        new("Seat belt", "B", "RB"),
        new("Camera view", "C", "Y"),
        new("Pause", "Esc", "B"),
        new("This card", "F1", "Back"),
    ];

    public static readonly Vector2 CardSize = new(1040, 570);

    // How far the shade reaches past the card on every side: past any edge of the screen.
    private const float ShadeReach = 4000f;

    public Entity? Card;
    public UiText[] PadColumn = [];
    public UiText? PadHeading;

    /// <summary>The level's result panels: the card closes when one of them comes up.</summary>
    public List<Entity> ResultPanels = new();

    /// <summary>The level's pause panels: a card that opened by itself makes way when the player pauses.</summary>
    public List<Entity> PausePanels = new();

    private bool firstShown;
    private bool openedByItself;

    public bool IsOpen => Card != null && Card.ActiveSelf;

    /// <summary>
    /// The card came up by itself on a player's first level and is still being read: a level's clock
    /// waits for it (it closes once the player drives off, pauses or presses GOT IT).
    /// </summary>
    public bool BeingReadFirstTime => IsOpen && openedByItself;

    /// <summary>Builds the card (closed) on <paramref name="canvas"/>.</summary>
    public static KeyHelp Build(Entity canvas)
    {
        // The card is modal: a shade over the whole screen catches every press around it, and its
        // face is opaque, so nothing under it (a pause menu) shows through or takes a click.
        var card = UiKit.Box(canvas, "KeyHelp", UiAnchor.Top, new Vector2(0, 150), CardSize);
        var shade = new Entity("Shade", card);
        shade.Add<UiRect>().Stretch(-ShadeReach, -ShadeReach, -ShadeReach, -ShadeReach);
        shade.Add(new UiImage { Color = UiKit.Shade });
        UiKit.Panel(card, "Face", UiAnchor.Center, Vector2.Zero, CardSize, UiKit.Navy);
        UiKit.Label(card, "Title", "KEYS", UiAnchor.Top, new Vector2(0, 18), new Vector2(600, 70), 56f, UiKit.Orange);
        var pad = UiKit.Label(card, "PadHeading", "GAMEPAD", UiAnchor.TopLeft, new Vector2(760, 82), new Vector2(250, 36), 28f, UiKit.Sky, UiTextAlign.Left);
        UiKit.Label(card, "KeyboardHeading", "KEYBOARD", UiAnchor.TopLeft, new Vector2(400, 82), new Vector2(330, 36), 28f, UiKit.Sky, UiTextAlign.Left);
        var padTexts = new UiText[Bindings.Count];
        for (int i = 0; i < Bindings.Count; i++)
        {
            var b = Bindings[i];
            float y = 120 + i * 38;
            UiKit.Label(card, "Action" + i, b.Action, UiAnchor.TopLeft, new Vector2(40, y), new Vector2(350, 40), 32f, UiKit.Paper, UiTextAlign.Left);
            UiKit.Label(card, "Keys" + i, b.Keyboard, UiAnchor.TopLeft, new Vector2(400, y), new Vector2(350, 40), 32f, UiColor.White, UiTextAlign.Left);
            padTexts[i] = UiKit.Label(card, "Pad" + i, b.Gamepad, UiAnchor.TopLeft, new Vector2(760, y), new Vector2(260, 40), 32f, UiColor.White, UiTextAlign.Left);
        }
        var help = card.Add(new KeyHelp { Card = card, PadColumn = padTexts, PadHeading = pad });
        UiKit.Button(card, "Close", "GOT IT", UiAnchor.Bottom, new Vector2(0, -24), new Vector2(300, 76), UiKit.Green, help.Close, UiIcons.Check, 36f).PressedByBackKey();
        // The card's behaviour listens for F1 while the card is closed too: it lives on an object that stays on.
        var keys = new Entity("KeyHelpKeys", canvas).Add(new KeyHelpKeys { Help = help });
        _ = keys;
        card.SetActive(false);
        return help;
    }

    protected override void OnEnable() => ShowPadColumn();

    protected override void OnUpdate() => ShowPadColumn();

    public void Open()
    {
        Card?.SetActive(true);
        ShowPadColumn();
    }

    public void Close()
    {
        openedByItself = false;
        Card?.SetActive(false);
    }

    /// <summary>
    /// Closes the card when the level ends (a result panel comes up) and, when it opened by itself on
    /// a first level, once the player drives off or pauses.
    /// </summary>
    public void Follow(float playerSpeed)
    {
        if (!IsOpen) return;
        if (ResultPanels.Any(p => p != null && p.ActiveInHierarchy)) Close();
        else if (openedByItself && MathF.Abs(playerSpeed) > 2f) Close();
        else if (openedByItself && PausePanels.Any(p => p != null && p.ActiveInHierarchy)) Close();
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>Opens the card on the first level a player starts (once per saved progress).</summary>
    public void ShowOnFirstLevel()
    {
        if (firstShown || Prefs.HasKey(PrefKeys.KeyHelpShown)) return;
        // The first-drive lesson teaches the keys on its level; the card stays for F1.
        if (Assist.FirstDriveLesson.RunsHere()) return;
        firstShown = true;
        Prefs.SetInt(PrefKeys.KeyHelpShown, 1);
        Open();
        openedByItself = true;
    }

    private void ShowPadColumn()
    {
        bool pad = Engine.TryCurrent?.Input.HasPad == true;
        PadHeading?.Entity.SetActive(pad);
        foreach (var t in PadColumn) t.Entity.SetActive(pad);
    }
}

/// <summary>F1 (or the pad's Back button) opens and closes the key card; the first level opens it once.</summary>
public sealed class KeyHelpKeys : Behaviour
{
    public KeyHelp? Help;

    protected override void OnStart() => Help?.ShowOnFirstLevel();

    protected override void OnUpdate()
    {
        var input = Engine.Current.Input;
        if (Help == null) return;
        var player = GameManager.Instance?.player;
        Help.Follow(player != null && player.Get<Platform.Vehicles.VehicleController>() is { } car ? car.Speed : 0f);
        if (input.TextEntryActive) return;
        if (input.WasPressed(Key.F1) || input.WasPadPressed(PadButton.Back)) Help.Toggle();
    }
}
