using System.Text;
using ParkDrive.Game.Core;
using ParkDrive.Platform;
using ParkDrive.Platform.Storage;
using ParkDrive.Platform.UI;
using ParkDrive.Platform.Files;

namespace ParkDrive.Game.Menus;

/// <summary>
/// The player's nickname. The preferences store keeps numbers only, so the name itself lives in a
/// small text file next to the preferences ("nickname.txt", one line); the store's "nickname" key
/// (an int, 1) only marks that a name has been chosen, which makes every later menu entry a
/// returning one.
/// </summary>
public static class PlayerProfile
{
    public const string DefaultName = "Driver";
    public const int MaxLength = 16;
    public const string FileName = "nickname.txt";

    private static string PathIn(Engine engine) => Path.Combine(engine.DataDirectory, FileName);

    /// <summary>Keeps letters, digits, spaces, '-' and '_', trims, cuts to <see cref="MaxLength"/>; the default when nothing is left.</summary>
    public static string Clean(string? name)
    {
        var sb = new StringBuilder();
        foreach (char c in name ?? "")
        {
            if (!UiInputField.NameCharacter(c)) continue;
            if (sb.Length >= MaxLength) break;
            sb.Append(c);
        }
        var s = sb.ToString().Trim();
        return s.Length == 0 ? DefaultName : s;
    }

    /// <summary>The largest nickname file read: a name is a few letters.</summary>
    public const long MaxFileBytes = 4096;

    /// <summary>
    /// The stored name, or the default when none was saved or the file cannot be read. What is not
    /// an ordinary small file (a pipe, a device, a folder, a huge file) is moved aside, with one log
    /// line, so the next save writes a fresh one.
    /// </summary>
    public static string Load()
    {
        var engine = Engine.Current;
        var path = PathIn(engine);
        if (!File.Exists(path) && !Directory.Exists(path)) return DefaultName;
        var bytes = SmallFile.TryRead(path, MaxFileBytes, out var problem);
        if (bytes is not null) return Clean(Encoding.UTF8.GetString(bytes));
        var kept = SmallFile.SetAside(path, "refused", out var error);
        engine.Log.Line(kept is null
            ? $"The nickname file '{path}' could not be read ({problem}) nor moved aside ({error})"
            : $"The nickname file '{path}' could not be read ({problem}); moved it aside to '{kept}'");
        return DefaultName;
    }

    /// <summary>Saves the name (cleaned) and marks the player as returning. Returns the name kept.</summary>
    public static string Save(string? name)
    {
        var engine = Engine.Current;
        var clean = Clean(name);
        var path = PathIn(engine);
        try
        {
            SmallFile.WriteWhole(path, stream => stream.Write(Encoding.UTF8.GetBytes(clean)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Line($"The nickname could not be saved: {ex.Message}");
        }
        Prefs.SetInt(PrefKeys.Nickname, 1);
        return clean;
    }
}

/// <summary>
/// The user profile panel: a nickname field filled with the stored name when the panel opens.
/// Closing the panel (its save or close button, or Enter in the field) stores the name and the
/// "nickname" marker, then hands over to the menu's close transition.
/// </summary>
public class ProfilePanel : Behaviour
{
    public MenuManager? menu;
    public UiInputField? nameField;

    /// <summary>Labels that show the nickname elsewhere (the main menu's profile button).</summary>
    public UiText?[] nameLabels = [];

    /// <summary>The first letter of the name, on the avatars.</summary>
    public UiText?[] initialLabels = [];

    protected override void OnCreate()
    {
        if (nameField != null)
        {
            nameField.OnSubmit.Add(_ => SaveAndClose());
            nameField.OnChanged.Add(text => ShowInitial(PlayerProfile.Clean(text)));
        }
        ShowName(Prefs.HasKey(PrefKeys.Nickname) ? PlayerProfile.Load() : PlayerProfile.DefaultName);
    }

    protected override void OnEnable()
    {
        var name = Prefs.HasKey(PrefKeys.Nickname) ? PlayerProfile.Load() : PlayerProfile.DefaultName;
        if (nameField != null) nameField.Text = name;
        ShowInitial(name);
    }

    /// <summary>Stores the typed name (the default when left empty) and closes the panel.</summary>
    public void SaveAndClose()
    {
        if (!Entity.ActiveInHierarchy) return;
        if (nameField != null) nameField.Unfocus();
        var name = PlayerProfile.Save(nameField?.Text);
        if (nameField != null) nameField.Text = name;
        ShowName(name);
        if (menu != null) menu.CloseProfilePanel();
    }

    private void ShowName(string name)
    {
        foreach (var l in nameLabels)
            if (l != null) l.Text = name;
        ShowInitial(name);
    }

    private void ShowInitial(string name)
    {
        var initial = name.Length > 0 ? char.ToUpperInvariant(name[0]).ToString() : "?";
        foreach (var l in initialLabels)
            if (l != null) l.Text = initial;
    }
}
