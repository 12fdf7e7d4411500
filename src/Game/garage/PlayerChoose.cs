using System.Collections;
using System.Globalization;
using System.Numerics;
using ParkDrive.Game.Core;
using ParkDrive.Game.Menus;
using ParkDrive.Platform;
using ParkDrive.Platform.Cameras;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Garage;

/// <summary>
/// The garage's vehicle line-up: one vehicle on show at its own spot, with its name, price, four
/// rating bars and the balance. Left and right step through the line-up and wrap at both ends; a
/// locked vehicle is unlocked with "totalCoins" (the lock table "PlayerStatus" + index is made on the
/// first start-up with vehicle 0 open); equipping stores the index under "STruck", which the level
/// start-up reads, and goes back to the main menu.
/// </summary>
public class PlayerChoose : Behaviour
{
    public Stats?[] carStats = [];
    public UiImage? power, speed, brake, engine;
    public UiText? nameText;
    public UiText? priceText;
    public UiText? totalCoinsText;
    public UiAnimator? animator;
    public Entity? lockedText;
    public Entity? unlockedText;
    public Entity? equipBtn;
    /// <summary>The equip button's caption: "EQUIPPED" (and the button at rest) on the vehicle the levels use.</summary>
    public UiText? equipCaption;
    public Entity? unlockBtn;
    public string[] playerNamesArr = [];
    public int[] playerPricesArr = [];
    public Entity?[] player = [];
    public Entity?[] playerStartPos = [];
    public Entity? playerSelHolder;
    public Entity?[] PlayerPosArr = [];
    public VirtualCamera? mainVCam;
    public VirtualCamera? menuVCam;
    public int playerIndex;

    /// <summary>The store, opened after the shake when an unlock is short of cash.</summary>
    public Entity? shopPanel;

    private int shortPrice;

    /// <summary>The copy of the vehicle on show, if any.</summary>
    public Entity? Shown { get; private set; }

    protected override void OnStart()
    {
        if (totalCoinsText != null) totalCoinsText.Text = Wallet.Read(CoinBalance.Cash).ToString(CultureInfo.InvariantCulture);
        playerIndex = Prefs.GetInt(PrefKeys.STruck);
        if (playerIndex < 0 || playerIndex >= player.Length)
        {
            // A stored index with no vehicle (a damaged or edited store) shows the first one.
            Log.Line($"No vehicle {playerIndex} in the garage line-up; showing vehicle 0");
            playerIndex = 0;
        }
        ShowVehicle(playerIndex);
        StartRoutine(AddForece());
        lockStatusCheck();
        UpdateInfo();
        CheckLockStatusIndividually(playerIndex);
    }

    public void ToggleLeft() => Step(-1);

    public void ToggleRight() => Step(+1);

    private void Step(int by)
    {
        // Only the vehicle this line-up put on show goes; the showroom's own display vehicle stays.
        if (Shown != null && !Shown.IsGone) Shown.Remove();
        Shown = null;
        MenuSound.Play(ClipName.ClickBtnSound);
        if (player.Length == 0) return;
        playerIndex += by;
        if (playerIndex < 0) playerIndex = player.Length - 1;
        if (playerIndex >= player.Length) playerIndex = 0;
        ShowVehicle(playerIndex);
        lockStatusCheck();
        UpdateInfo();
        CheckLockStatusIndividually(playerIndex);
    }

    public void OnUnlock()
    {
        int price = Price(playerIndex);
        if (!Wallet.Spend(CoinBalance.Cash, price))
        {
            MenuSound.Play(ClipName.ClickBtnSound);
            if (animator != null) animator.Play("lowCoinsAnim");
            shortPrice = price;
            CallLater(nameof(OpenStoreWhenShort), 0.5f);
            return;
        }
        MenuSound.Play(ClipName.NewTruckUnlockSound);
        Log.Line("Play unlock effect here");
        Prefs.SetInt(PrefKeys.PlayerStatus(playerIndex), 1);
        SetActive(unlockBtn, false);
        SetActive(lockedText, false);
        SetActive(equipBtn, true);
        SetActive(unlockedText, true);
        ShowEquipped();
    }

    /// <summary>After the shake: the store comes up over the garage, saying how much more cash the unlock needs.</summary>
    public void OpenStoreWhenShort()
    {
        if (Wallet.Read(CoinBalance.Cash) < shortPrice) ShopController.OpenForShortfall(CoinBalance.Cash, shortPrice, shopPanel);
    }

    public void ConfirmButton()
    {
        Prefs.SetInt(PrefKeys.STruck, playerIndex);
        ShowEquipped();
        MenuSound.Play(ClipName.StartBtnSound);
        if (menuVCam != null)
        {
            menuVCam.PathPosition = 0f;
            SetActive(mainVCam?.Entity, false);
            menuVCam.Entity.SetActive(true);
        }
        else SetActive(mainVCam?.Entity, false);
        var utility = Entity.FindFirst<MainUtility>();
        if (utility != null)
        {
            SetActive(utility.CarSelectOBJ, false);
            SetActive(utility.MainMenuOBJ, true);
        }
        MaybeInterstitial();
    }

    public void OnBack()
    {
        if (animator != null) animator.Play("PlayerSelcCompoOut");
        MenuSound.Play(ClipName.CloseBtnSound);
        MaybeInterstitial();
    }

    public void lockStatusCheck()
    {
        if (Prefs.HasKey(PrefKeys.PlayerStatus(0)))
        {
            ShowLock(Prefs.GetInt(PrefKeys.PlayerStatus(playerIndex)) == 1);
            return;
        }
        for (int k = 0; k < player.Length; k++)
        {
            Prefs.SetInt(PrefKeys.PlayerStatus(k), k == 0 ? 1 : 0);
            if (k == 0)
            {
                SetActive(equipBtn, true);
                SetActive(unlockedText, true);
                SetActive(lockedText, false);
            }
            Log.Line("first time locked");
        }
    }

    public void CheckLockStatusIndividually(int index)
    {
        if (Prefs.HasKey(PrefKeys.PlayerStatus(0))) ShowLock(Prefs.GetInt(PrefKeys.PlayerStatus(index)) == 1);
    }

    public void UpdateInfo()
    {
        if (nameText != null) nameText.Text = playerIndex >= 0 && playerIndex < playerNamesArr.Length ? playerNamesArr[playerIndex] : "";
        if (priceText != null) priceText.Text = Price(playerIndex).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Eases a rating bar from where it stands towards the target.</summary>
    public IEnumerator FillProgressBar(float delay, float start, float target, float duration, UiImage? bar)
    {
        yield return Wait.Seconds(delay);
        float elapsed = 0f;
        while (elapsed < duration)
        {
            if (bar != null) bar.FillAmount += (target - bar.FillAmount) * (elapsed / duration);
            elapsed += Clock.DeltaTime;
            yield return Wait.FrameEnd;
        }
    }

    /// <summary>Rocks the line-up entry of the vehicle on show, for as long as the garage lives.</summary>
    public IEnumerator AddForece()
    {
        while (true)
        {
            Nudge(-0.7f * Vector3.UnitY);
            yield return Wait.Seconds(0.1f);
            Nudge(0.3f * Vector3.UnitZ);
            yield return Wait.Seconds(0.1f);
            Nudge(-0.3f * Vector3.UnitZ);
        }
    }

    // An entry that is only a template (switched off, not simulated) is left alone, so no speed
    // builds up in it to be handed on to the next copy.
    private void Nudge(Vector3 change)
    {
        if (playerIndex < 0 || playerIndex >= player.Length) return;
        var entry = player[playerIndex];
        if (entry == null || !entry.ActiveInHierarchy) return;
        var body = entry.Get<RigidBody>();
        if (body != null) body.Velocity += change;
    }

    private void ShowVehicle(int i)
    {
        var entry = i >= 0 && i < player.Length ? player[i] : null;
        if (entry == null) return;
        var spot = i < playerStartPos.Length ? playerStartPos[i] : null;
        var copy = spot != null ? entry.Copy(spot.Position, spot.Rotation, entry.Parent) : entry.Copy(entry.Parent);
        copy.SetActive(true);
        Shown = copy;
        var body = copy.Get<RigidBody>();
        if (body != null) body.Velocity -= 5f * Vector3.UnitY;
        var s = i < carStats.Length ? carStats[i] : null;
        if (s == null) return;
        StartRoutine(FillProgressBar(0.1f, 0f, s.power, 1.0f, power));
        StartRoutine(FillProgressBar(0.3f, 0f, s.speed, 1.0f, speed));
        StartRoutine(FillProgressBar(0.5f, 0f, s.brake, 1.0f, brake));
        StartRoutine(FillProgressBar(0.7f, 0f, s.engine, 1.0f, engine));
    }

    private void ShowLock(bool unlocked)
    {
        SetActive(unlockBtn, !unlocked);
        SetActive(lockedText, !unlocked);
        SetActive(equipBtn, unlocked);
        SetActive(unlockedText, unlocked);
        ShowEquipped();
    }

    /// <summary>The vehicle on show is the one the levels use: its button says so and offers nothing more.</summary>
    private void ShowEquipped()
    {
        bool equipped = playerIndex == Prefs.GetInt(PrefKeys.STruck);
        if (equipCaption != null) equipCaption.Text = equipped ? "EQUIPPED" : "EQUIP";
        if (equipBtn == null) return;
        if (equipBtn.Get<UiButton>() is { } button) button.Interactable = !equipped;
        if (equipBtn.Get<UiPulse>() is { } pulse) pulse.Enabled = !equipped;
    }

    private int Price(int i) => i >= 0 && i < playerPricesArr.Length ? playerPricesArr[i] : 0;

    private static void MaybeInterstitial()
    {
        if (GameRules.Current.Garage.Interstitial.Roll() && AdCalls.IsInterstitialLoaded()) AdCalls.ShowInterstitial();
    }

    private static void SetActive(Entity? e, bool on)
    {
        if (e != null) e.SetActive(on);
    }
}
