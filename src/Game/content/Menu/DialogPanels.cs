/*
 * Builds the profile and settings windows and connects their controls to the objects carried in
 * MenuParts. Each builder creates a panel, fills it, stores the dialog's animator back in the
 * parts and returns the panel's root; parts.Profile, or parts.Menu and parts.Sound, must be set
 * before the call. In Settings, clicks go to the sound, graphics and assist code, while ticks and
 * state labels are handed to the sound object, a SettingsView or a RenderScaleSetting to keep up
 * to date. No saved setting is read here, so the controls start at fixed values.
 */
using System.Numerics;
using ParkDrive.Game.Assist;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Content.Menu;

/// <summary>The menu's dialog windows: user profile and settings (the store and the daily reward have files of their own).</summary>
internal static class DialogPanels
{
    public static Entity Profile(Entity canvas, MenuParts parts)
    {
        var profile = parts.Profile;
        var root = MenuLook.PanelRoot(canvas, "UserProfile");
        MenuLook.DimBackdrop(root);
        var w = MenuLook.Window(root, new Vector2(980, 700), "PLAYER PROFILE");
        // The close button runs the same method as SAVE, so this window has no way out that
        // discards the typed name.
        MenuLook.CloseButton(w, profile.SaveAndClose);

        var avatar = UiKit.Box(w, "Avatar", UiAnchor.Top, new Vector2(0, 140), new Vector2(150, 150));
        avatar.Add(new UiImage { Sprite = UiIcons.Circle, Color = UiKit.Sky, BlocksPointer = false });
        var initial = UiKit.Label(avatar, "Initial", "D", UiAnchor.Center, new Vector2(0, 3), new Vector2(140, 140), 86f, UiColor.White);
        // "D" is only the starting text; the list in parts lets other code reach this label later.
        parts.InitialLabels.Add(initial);

        UiKit.Label(w, "Prompt", "Choose your nickname", UiAnchor.Top, new Vector2(0, 310), new Vector2(800, 60), 44f, UiKit.Paper);
        // The qualified name is needed: inside this namespace a bare Ui means the namespace
        // ParkDrive.Game.Content.Ui, not the class.
        var field = Platform.UI.Ui.InputField(w, "Nickname", PlayerProfile.DefaultName, UiAnchor.Top, new Vector2(0, 384), new Vector2(660, 104), PlayerProfile.MaxLength, 50f);
        field.CharacterFilter = UiInputField.NameCharacter;
        // The length follows PlayerProfile.MaxLength, but the permitted characters are written out
        // by hand, so a change to the field's filter needs a change to this text.
        UiKit.Label(w, "Hint", $"Up to {PlayerProfile.MaxLength} letters, digits, spaces, - or _", UiAnchor.Top, new Vector2(0, 500), new Vector2(800, 40), 28f, MenuLook.Muted);
        UiKit.Button(w, "Save", "SAVE", UiAnchor.Bottom, new Vector2(0, -40), new Vector2(400, 110), UiKit.Green, profile.SaveAndClose, UiIcons.Check, 52f);

        profile.nameField = field;
        parts.ProfileAnimator = MenuLook.DialogStates(root, "UserProfileIn", "UserProfileOut");
        return root;
    }

    // The settings window's rows: the top of row n, and the height of its buttons and labels.
    private const float FirstRow = 130f, RowStep = 100f, RowHeight = 88f;
    /// <summary>
    /// Row(0) is 130 and Row(6), the last in use, is 730 and ends at 818. The DONE button starts at
    /// 1000 - 32 - 96 = 872, so an eighth row, from 830 to 918, would run into it unless the window
    /// grows.
    /// </summary>
    private static float Row(int n) => FirstRow + n * RowStep;
    private static Vector2 RowSize(float width) => new(width, RowHeight);

    public static Entity Settings(Entity canvas, MenuParts parts)
    {
        var menu = parts.Menu;
        var sound = parts.Sound;
        var root = MenuLook.PanelRoot(canvas, "Settings");
        MenuLook.DimBackdrop(root);
        var w = MenuLook.Window(root, new Vector2(1280, 1000), "SETTINGS");
        MenuLook.CloseButton(w, menu.CloseSettingPanel);
        var view = root.Add<SettingsView>();

        RowLabel(w, "VolumeLabel", "VOLUME", Row(0));
        var slider = Platform.UI.Ui.Slider(w, "Volume", UiAnchor.TopLeft, new Vector2(380, Row(0) + 25), new Vector2(660, 40), 0f, 1f, 1f, UiKit.Orange);
        // The listener is added after the slider has its starting value of 1, so building the
        // window does not itself send a volume change.
        slider.OnValueChanged.Add(sound.SoundControl);
        var percent = UiKit.Label(w, "VolumePercent", "100 %", UiAnchor.TopLeft, new Vector2(1090, Row(0) + 12), new Vector2(150, 66), 44f, MenuLook.Gold, UiTextAlign.Left);
        sound.soundSlider = slider;
        sound.SoundText = percent;

        RowLabel(w, "SoundLabel", "SOUND", Row(1));
        var music = UiKit.Button(w, "Music", "MUSIC", UiAnchor.TopLeft, new Vector2(380, Row(1)), RowSize(400), MenuLook.Band, sound.ChangeMusicSetting, UiIcons.Music, 40f);
        var effects = UiKit.Button(w, "Effects", "EFFECTS", UiAnchor.TopLeft, new Vector2(820, Row(1)), RowSize(400), MenuLook.Band, sound.ChangeSoundSetting, UiIcons.SpeakerOn, 40f);
        // A button without an "Icon" child leaves the view's field null instead of failing here.
        view.musicIcon = music.Entity.Find("Icon")?.Get<UiImage>();
        view.effectsIcon = effects.Entity.Find("Icon")?.Get<UiImage>();
        view.musicState = StateTag(music.Entity);
        view.effectsState = StateTag(effects.Entity);

        RowLabel(w, "ControlsLabel", "CONTROLS", Row(2));
        // The numbers are the control modes SetMobileController expects: 0 for the buttons, 1 for
        // the steering wheel. Each tick handed over below must match its number.
        var touch = UiKit.Button(w, "TouchButtons", "BUTTONS", UiAnchor.TopLeft, new Vector2(380, Row(2)), RowSize(400), MenuLook.Band, () => sound.SetMobileController(0), UiIcons.Pedal, 40f);
        var wheel = UiKit.Button(w, "SteeringWheel", "STEERING WHEEL", UiAnchor.TopLeft, new Vector2(820, Row(2)), RowSize(400), MenuLook.Band, () => sound.SetMobileController(1), UiIcons.SteeringWheel, 36f);
        sound.touchCheck = Tick(touch.Entity);
        sound.steeringCheck = Tick(wheel.Entity);

        RowLabel(w, "GraphicsLabel", "GRAPHICS", Row(3));
        (string Name, string Caption)[] qualities = [("Low", "LOW"), ("Medium", "MEDIUM"), ("High", "HIGH"), ("Highest", "HIGHEST")];
        var quality = new Entity?[qualities.Length];
        for (int i = 0; i < quality.Length; i++)
        {
            // A copy for each button; a captured i would be 4 by the time anyone clicks.
            int choice = i;
            var option = UiKit.Button(w, qualities[i].Name, qualities[i].Caption, UiAnchor.TopLeft,
                new Vector2(380 + i * 215, Row(3)), RowSize(195), MenuLook.Band, () => sound.SetMobileGraphics(choice), null, 34f);
            quality[i] = Tick(option.Entity);
        }
        (sound.lowGrChk, sound.medGrChk, sound.highGrChk, sound.highestGrChk) = (quality[0], quality[1], quality[2], quality[3]);

        RowLabel(w, "DisplayLabel", "DISPLAY", Row(4));
        var fullScreen = UiKit.Button(w, "FullScreen", "FULL SCREEN", UiAnchor.TopLeft, new Vector2(380, Row(4)), RowSize(400), MenuLook.Band, GraphicsSettings.ToggleFullScreen, null, 36f);
        view.fullScreenState = StateTag(fullScreen.Entity);
        var frameCap = UiKit.Button(w, "FrameCap", "FRAME CAP", UiAnchor.TopLeft, new Vector2(820, Row(4)), RowSize(400), MenuLook.Band, GraphicsSettings.StepFrameCap, null, 36f);
        view.frameCapState = FrameCapTag(frameCap.Entity);

        RowLabel(w, "AidsLabel", "DRIVING AIDS", Row(5));
        var sensors = UiKit.Button(w, "Sensors", "PARKING SENSORS", UiAnchor.TopLeft, new Vector2(380, Row(5)), RowSize(400), MenuLook.Band, ToggleSensors, UiIcons.SpeakerOn, 32f);
        var ghost = UiKit.Button(w, "Ghost", "BEST-RUN GHOST", UiAnchor.TopLeft, new Vector2(820, Row(5)), RowSize(400), MenuLook.Band, ToggleGhost, UiIcons.Play, 32f);
        view.sensorsState = StateTag(sensors.Entity);
        view.ghostState = StateTag(ghost.Entity);

        // How large the 3D view is drawn: automatic follows the frame time; the UI stays sharp either way.
        RowLabel(w, "RenderScaleLabel", "RESOLUTION", Row(6));
        var scale = root.Add<RenderScaleSetting>();
        // The index is the choice passed to the setting, with 0 for automatic. The ticks array
        // belongs to RenderScaleSetting and must have a slot for each caption.
        string[] captions = ["AUTO", "50 %", "75 %", "100 %"];
        for (int i = 0; i < captions.Length; i++)
        {
            int choice = i;
            var option = UiKit.Button(w, "RenderScale" + i, captions[i], UiAnchor.TopLeft, new Vector2(380 + i * 215, Row(6)), RowSize(195), MenuLook.Band, () => scale.Choose(choice), null, 40f);
            scale.ticks[i] = Tick(option.Entity);
        }

        // Does the same as the close button. Both only close the window, as each control acts when
        // it is used and nothing waits to be applied.
        UiKit.Button(w, "Done", "DONE", UiAnchor.Bottom, new Vector2(0, -32), new Vector2(380, 96), UiKit.Green, menu.CloseSettingPanel, UiIcons.Check, 50f);
        parts.SettingsAnimator = MenuLook.DialogStates(root, "SettingsIn", "SettingsOut");
        return root;
    }

    /// <summary>
    /// Plays the click and then flips the setting; with no SoundManager the sound is skipped and
    /// the toggle still happens. The ON/OFF text is not touched here, since its label was given to
    /// the SettingsView.
    /// </summary>
    private static void ToggleSensors()
    {
        SoundManager.Instance?.PlayClip(ClipName.ClickBtnSound);
        AssistSettings.ToggleSensors();
    }

    private static void ToggleGhost()
    {
        SoundManager.Instance?.PlayClip(ClipName.ClickBtnSound);
        AssistSettings.ToggleGhost();
    }

    /// <summary>
    /// Labels run from 70 to 360, which leaves 20 before the controls at 380, and share the
    /// buttons' height so that both line up.
    /// </summary>
    private static void RowLabel(Entity w, string name, string text, float y) =>
        UiKit.Label(w, name, text, UiAnchor.TopLeft, new Vector2(70, y), new Vector2(290, RowHeight), 40f, MenuLook.Muted, UiTextAlign.Left);

    /// <summary>A green round tick in the top-right corner of an option button (shown while it is chosen).</summary>
    private static Entity Tick(Entity button)
    {
        // The offset pushes the tick 16 past the button's right edge and 18 above its top. It
        // starts hidden, and whoever receives the entity switches it on.
        var tick = UiKit.Box(button, "Tick", UiAnchor.TopRight, new Vector2(16, -18), new Vector2(58, 58));
        tick.Add(new UiImage { Sprite = UiIcons.Circle, Color = UiKit.Green, BlocksPointer = false });
        var mark = UiKit.Box(tick, "Check", UiAnchor.Center, Vector2.Zero, new Vector2(38, 38));
        mark.Add(new UiImage { Sprite = UiIcons.Check, PreserveAspect = true, BlocksPointer = false });
        tick.SetActive(false);
        return tick;
    }

    /// <summary>The frame cap in force, on the right of the button that steps through the caps.</summary>
    private static UiText FrameCapTag(Entity button)
    {
        var caption = button.Find("Caption")?.Get<UiRect>();
        // Keeps the caption clear of the tag. The tag takes 176 plus a margin of 18, or 194 from
        // the right edge, and the caption stops at 196. A button without a "Caption" child still
        // gets its tag.
        if (caption != null) caption.Stretch(12, 0, 196, 0);
        var tag = UiKit.Box(button, "State", UiAnchor.Right, new Vector2(-18, -4), new Vector2(176, 52));
        tag.Add(new UiImage { Sprite = UiIcons.Pill, Mode = UiImageMode.Sliced, Color = MenuLook.Deep.WithAlpha(0.6f), BlocksPointer = false });
        return UiKit.Label(tag, "Text", GraphicsSettings.FrameCapCaption(GraphicsSettings.DefaultFrameCap), UiAnchor.Center, Vector2.Zero, new Vector2(166, 46), 30f, MenuLook.Gold);
    }

    /// <summary>A small "ON"/"OFF" tag on the right of a switch button.</summary>
    private static UiText StateTag(Entity button)
    {
        var caption = button.Find("Caption")?.Get<UiRect>();
        // The same idea for a narrower tag: 96 + 18 = 114 from the right, with the caption
        // stopping at 124. The 78 on the left leaves room for the button's icon.
        if (caption != null) caption.Stretch(78, 0, 124, 0);
        var tag = UiKit.Box(button, "State", UiAnchor.Right, new Vector2(-18, -4), new Vector2(96, 52));
        tag.Add(new UiImage { Sprite = UiIcons.Pill, Mode = UiImageMode.Sliced, Color = MenuLook.Deep.WithAlpha(0.6f), BlocksPointer = false });
        // "ON" is just the starting text; the caller passes the returned label to the view that
        // shows the real state.
        return UiKit.Label(tag, "Text", "ON", UiAnchor.Center, Vector2.Zero, new Vector2(90, 46), 30f, MenuLook.Gold);
    }
}
